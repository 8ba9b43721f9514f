/*
 * Runs an endless routine that swaps the text of one label while the tips are shown. ShowTips
 * switches the canvas on and starts the routine, HideTips stops it, and each round draws its text
 * from the world's TipHelper.
 */
using System.Collections;
using Korvas.Engine;
using Korvas.Engine.Tweens;
using Korvas.Engine.UI;

namespace Korvas.Game.Ui.Screens;

/// <summary>The rotating tips line: a new tip every 8.25 s, at half opacity.</summary>
public sealed class TipController : Behaviour
{
    private Routine? tipRoutine;

    public static TipController? Instance => World.Current?.Singletons.Get<TipController>();

    public Canvas? Canvas { get; set; }
    public CanvasGroup? CanvasGroup { get; set; }
    public Text? Label { get; set; }
    public bool IsRunning => tipRoutine is { IsRunning: true };

    protected override void Awake() => World.Singletons.Set(this);

    public void ShowTips()
    {
        if (Canvas is not null) Canvas.Enabled = true;
        CanvasGroup?.FadeTo(1, 0.35f);
        // A repeated call keeps the running round; two routines would fade and rewrite the same
        // label.
        if (!IsRunning) tipRoutine = StartRoutine(Tips());
    }

    public void HideTips()
    {
        CanvasGroup?.FadeTo(0, 0.1f, onComplete: () => { if (Canvas is not null) Canvas.Enabled = false; });
        StopRoutine(tipRoutine);
        tipRoutine = null;
    }

    public void SetTip()
    {
        if (Label is not null) Label.Value = TipHelper.Of(World).GetRandomTip();
    }

    private IEnumerator Tips()
    {
        while (true)
        {
            Label?.FadeTo(0, 0.25f);
            // As long as the fade-out above, so the text is swapped while the label is invisible.
            yield return Wait.Seconds(0.25);
            SetTip();
            Label?.FadeTo(0.5f, 0.35f);
            yield return Wait.Seconds(8);
        }
    }
}
