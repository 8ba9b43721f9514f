using System.Collections;
using Korvas.Engine;

namespace Korvas.Game.Match;

/// <summary>
/// An on-screen countdown: a label that shows whole seconds left, optionally pulsing by a scale
/// curve over each second. The view draws <see cref="LabelText"/>, <see cref="LabelScale"/> and
/// <see cref="CanvasShown"/>; the routine from <see cref="Countdown"/> advances once per frame.
/// </summary>
public sealed class CountdownManager : Behaviour
{
    private int lastShown;

    /// <summary>Seconds to count down from.</summary>
    public float CountdownFrom { get; set; } = 3f;

    /// <summary>Label scale over the fraction of the current second; negative values leave the scale alone.</summary>
    public Func<float, float> CountdownCurve { get; set; } = t => 1f;

    public float CountdownTimer { get; private set; }
    public string InitialText { get; private set; } = "";
    public bool Setup { get; private set; }

    /// <summary>The label's text; what stands there before the first countdown is kept behind every number.</summary>
    public string LabelText { get; set; } = "";
    public float LabelScale { get; private set; } = 1f;
    public bool CanvasShown { get; private set; }
    public bool IsRunning { get; private set; }

    public void Show() => CanvasShown = true;
    public void Hide() => CanvasShown = false;

    public IEnumerator Countdown(Action? callback, bool withScaleAnimation)
    {
        IsRunning = true;
        try
        {
            if (!Setup)
            {
                InitialText = LabelText;
                Setup = true;
            }
            if (withScaleAnimation) LabelScale = 0f;
            LabelText = CountdownFrom.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Show();
            lastShown = (int)Math.Ceiling(CountdownFrom + 1);
            CountdownTimer = CountdownFrom;
            while (true)
            {
                if (CountdownTimer <= 0)
                {
                    Hide();
                    IsRunning = false;
                    callback?.Invoke();
                    yield break;
                }
                int n = (int)Math.Ceiling(CountdownTimer);
                if (n != lastShown)
                {
                    lastShown = n;
                    LabelText = n.ToString(System.Globalization.CultureInfo.InvariantCulture) + InitialText;
                }
                if (withScaleAnimation)
                {
                    float s = CountdownCurve(CountdownTimer - MathF.Floor(CountdownTimer));
                    if (s >= 0) LabelScale = s;
                }
                CountdownTimer -= World.Time.GameDeltaTime;
                yield return null;
            }
        }
        finally
        {
            IsRunning = false;
        }
    }
}
