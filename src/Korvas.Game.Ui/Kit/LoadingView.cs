/*
 * Shows and hides a loading overlay by fading two canvas groups, with the canvases switched on
 * before the fade in and off only when the fade out completes.
 */
using Korvas.Engine;
using Korvas.Engine.Tweens;
using Korvas.Engine.UI;

namespace Korvas.Game.Ui.Kit;

/// <summary>A loading overlay over a dimmed background, with a spinning icon.</summary>
public sealed class LoadingView : Behaviour
{
    public Canvas? LoadingCanvas { get; set; }
    public CanvasGroup? LoadingCanvasGroup { get; set; }
    public Canvas? BackgroundCanvas { get; set; }
    public CanvasGroup? BackgroundCanvasGroup { get; set; }
    public WaitingAnimator? IconAnimator { get; set; }

    public void Show()
    {
        IconAnimator?.StartAnimation();
        if (LoadingCanvas is not null) LoadingCanvas.Enabled = true;
        if (BackgroundCanvas is not null) BackgroundCanvas.Enabled = true;
        LoadingCanvasGroup?.FadeTo(1, 0.35f);
        BackgroundCanvasGroup?.FadeTo(1, 0.35f);
    }

    public void Hide()
    {
        BackgroundCanvasGroup?.FadeTo(0, 0.1f);
        // This one completion switches off both canvases; the background's fade started just
        // before and also lasts 0.1 s, so neither is cut off visibly.
        LoadingCanvasGroup?.FadeTo(0, 0.1f, onComplete: () =>
        {
            if (LoadingCanvas is not null) LoadingCanvas.Enabled = false;
            if (BackgroundCanvas is not null) BackgroundCanvas.Enabled = false;
        });
        IconAnimator?.Stop();
    }
}
