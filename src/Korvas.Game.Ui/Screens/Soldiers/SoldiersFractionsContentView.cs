/*
 * Switches a page on or off, at once or through an alpha fade that runs as a routine. Show and
 * Hide share StartFade, which activates the page before fading in, while a fade out deactivates it
 * only at the end. The generation number lets the latest call win over a fade still running.
 */
using System.Collections;
using Korvas.Engine;
using Korvas.Engine.UI;
using Korvas.Game.Ui.Kit;

namespace Korvas.Game.Ui.Screens;

/// <summary>One fraction's page of the soldiers screen, faded in and out as its tab is chosen.</summary>
public sealed class SoldiersFractionsContentView : Behaviour
{
    private int generation;

    public RectTransform? Page { get; set; }
    public CanvasGroup? CanvasGroup { get; set; }

    public bool IsShown => Page is { SceneObject.ActiveSelf: true };

    public void Show(float seconds) => StartFade(true, seconds);

    public void Hide(float seconds) => StartFade(false, seconds);

    private void StartFade(bool show, float seconds)
    {
        if (Page is null) return;
        // A running Fade holds the older number and stops at its next pass without touching the
        // page.
        int g = ++generation;
        if (show) Page.SceneObject.SetActive(true);
        // Handling zero seconds here also keeps Fade from dividing by it.
        if (CanvasGroup is null || seconds <= 0)
        {
            if (CanvasGroup is not null) CanvasGroup.Alpha = show ? 1 : 0;
            if (!show) Page.SceneObject.SetActive(false);
            return;
        }
        StartRoutine(Fade(show, seconds, g));
    }

    private IEnumerator Fade(bool show, float seconds, int g)
    {
        float f = 0;
        while (generation == g)
        {
            if (!Step.Forward(ref f, World.Time.DeltaTime / seconds))
            {
                CanvasGroup!.Alpha = show ? 1 : 0;
                if (!show) Page!.SceneObject.SetActive(false);
                yield break;
            }
            CanvasGroup!.Alpha = show ? Tween.Linear(0, 1, f) : Tween.Linear(1, 0, f);
            yield return Wait.EndOfFrame;
        }
    }
}
