using Korvas.Engine;
using Korvas.Engine.Tweens;
using Korvas.Engine.UI;

namespace Korvas.Game.Ui.Kit;

/// <summary>A loading overlay over a dimmed background, with a spinning icon.</summary>
public sealed class LoadingView : Behaviour
{
    public Canvas? loadingCanvas { get; set; }
    public CanvasGroup? loadingCanvasGroup { get; set; }
    public Canvas? backgroundCanvas { get; set; }
    public CanvasGroup? backgroundCanvasGroup { get; set; }
    public WaitingAnimator? iconAnimator { get; set; }

    public void Show()
    {
        iconAnimator?.StartAnimation();
        if (loadingCanvas is not null) loadingCanvas.Enabled = true;
        if (backgroundCanvas is not null) backgroundCanvas.Enabled = true;
        loadingCanvasGroup?.FadeTo(1, 0.35f);
        backgroundCanvasGroup?.FadeTo(1, 0.35f);
    }

    public void Hide()
    {
        backgroundCanvasGroup?.FadeTo(0, 0.1f);
        loadingCanvasGroup?.FadeTo(0, 0.1f, onComplete: () =>
        {
            if (loadingCanvas is not null) loadingCanvas.Enabled = false;
            if (backgroundCanvas is not null) backgroundCanvas.Enabled = false;
        });
        iconAnimator?.Stop();
    }
}
