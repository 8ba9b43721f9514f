/*
 * Advances moves and fades as routines, each adding frame time divided by duration to a progress
 * value. Animate switches the target on, settles the end points and hands them to Run; Show and
 * Hide pass a whole canvas group to Fade. Of returns the world's living instance or creates one,
 * and Awake registers it as the singleton, so later calls find the same helper.
 */
using System.Collections;
using System.Numerics;
using Korvas.Engine;
using Korvas.Engine.UI;

namespace Korvas.Game.Ui.Kit;

/// <summary>Moves and fades single interface elements (linear), and shows or hides a canvas group.</summary>
public sealed class UIAnimation : Behaviour
{
    public static UIAnimation? Instance => World.Current?.Singletons.Get<UIAnimation>();

    /// <summary>The world's helper, made on first use on an object of its own.</summary>
    public static UIAnimation Of(World world)
    {
        if (world.Singletons.Get<UIAnimation>() is { } a && !a.IsDestroyed) return a;
        using var _ = world.Enter();
        return world.CreateObject("UIAnimation").AddComponent<UIAnimation>();
    }

    protected override void Awake() => World.Singletons.Set(this);

    public Routine Animate(RectTransform target, bool immediately, Vector2? fromPosition, Vector2? toPosition,
        float fromAlpha, float toAlpha, float time)
    {
        target.SceneObject.SetActive(true);
        if (target.SceneObject.GetComponent<Canvas>() is { } c) c.Enabled = true;
        var from = fromPosition ?? target.AnchoredPosition;
        var to = toPosition ?? target.AnchoredPosition;
        return StartRoutine(Run(target, immediately, from, to, fromAlpha, toAlpha, time));
    }

    private IEnumerator Run(RectTransform target, bool immediately, Vector2 from, Vector2 to, float fromAlpha, float toAlpha, float time)
    {
        var g = target.SceneObject.GetComponent<Graphic>();
        // Both alphas are factors of the colour's alpha on entry, so a translucent graphic keeps
        // its own maximum: with 0.8 on entry, a fade from 0 to 1 passes 0.4 halfway.
        float startAlpha = g is null || fromAlpha <= 0 ? 0 : fromAlpha * g.Color.A;
        float full = g?.Color.A ?? 1;
        float f = immediately ? 1 : 0;
        bool first = true;
        while (true)
        {
            // An immediate run skips the time step on its first pass, so the end state is applied
            // with f at 1 and without waiting a frame.
            if (!(immediately && first) && !Step.Forward(ref f, World.Time.DeltaTime / time)) yield break;
            first = false;
            if (target.IsDestroyed) yield break;
            if (Vector2.DistanceSquared(from, to) >= 1e-10f) target.AnchoredPosition = Vector2.Lerp(from, to, f);
            if (g is not null && fromAlpha != toAlpha && !g.IsDestroyed)
                g.Color = g.Color.WithAlpha(Math.Clamp(Tween.Linear(startAlpha, full * toAlpha, f), 0, 1));
            if (immediately) continue;
            yield return Wait.EndOfFrame;
        }
    }

    public void Show(CanvasGroup group, float time)
    {
        group.SceneObject.SetActive(true);
        group.Alpha = 0;
        StartRoutine(Fade(group, true, time, null));
    }

    public void Hide(CanvasGroup group, float time, Action? callback = null)
    {
        // Zero is handled apart: nothing is divided by time, and the callback has run before Hide
        // returns.
        if (time == 0)
        {
            group.SceneObject.SetActive(false);
            callback?.Invoke();
            return;
        }
        StartRoutine(Fade(group, false, time, callback));
    }

    private IEnumerator Fade(CanvasGroup group, bool fadeIn, float time, Action? callback)
    {
        float f = 0;
        while (Step.Forward(ref f, World.Time.DeltaTime / time))
        {
            // A group destroyed during the fade ends the routine here, so Hide's callback is not
            // run in that case.
            if (group.IsDestroyed) yield break;
            group.Alpha = fadeIn ? f : 1 - f;
            yield return Wait.EndOfFrame;
        }
        if (!fadeIn)
        {
            group.SceneObject.SetActive(false);
            callback?.Invoke();
        }
    }
}
