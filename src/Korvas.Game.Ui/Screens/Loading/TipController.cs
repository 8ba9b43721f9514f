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

    public Canvas? canvas { get; set; }
    public CanvasGroup? canvasGroup { get; set; }
    public Text? label { get; set; }
    public bool IsRunning => tipRoutine is { IsRunning: true };

    protected override void Awake() => World.Singletons.Set(this);

    public void ShowTips()
    {
        if (canvas is not null) canvas.Enabled = true;
        canvasGroup?.FadeTo(1, 0.35f);
        if (!IsRunning) tipRoutine = StartRoutine(Tips());
    }

    public void HideTips()
    {
        canvasGroup?.FadeTo(0, 0.1f, onComplete: () => { if (canvas is not null) canvas.Enabled = false; });
        StopRoutine(tipRoutine);
        tipRoutine = null;
    }

    public void setTip()
    {
        if (label is not null) label.Value = TipHelper.Of(World).GetRandomTip();
    }

    private IEnumerator Tips()
    {
        while (true)
        {
            label?.FadeTo(0, 0.25f);
            yield return Wait.Seconds(0.25);
            setTip();
            label?.FadeTo(0.5f, 0.35f);
            yield return Wait.Seconds(8);
        }
    }
}
