/*
 * Covers the screen with black and clears it again: StartTransition switches the canvas on at full
 * opacity, and the completion of a tween lasting FadeSeconds switches it off.
 */
using Korvas.Engine;
using Korvas.Engine.Tweens;
using Korvas.Engine.UI;
using Korvas.Game.Match;

namespace Korvas.Game.Ui.Kit;

/// <summary>The black fade over a scene switch: black at once, then fading out.</summary>
public sealed class BlackTransition : Behaviour, IBlackTransition
{
    public Canvas? Canvas { get; set; }
    public CanvasGroup? Group { get; set; }
    public float FadeSeconds { get; set; } = 0.6f;

    protected override void Awake() => SceneObject.Tag = LevelManager.BlackTransitionTag;

    public void StartTransition()
    {
        if (Canvas is null || Group is null) return;
        Canvas.Enabled = true;
        // Reset before each fade, since a finished run leaves the group at 0.
        Group.Alpha = 1;
        Group.FadeTo(0, FadeSeconds, onComplete: () => Canvas.Enabled = false);
    }
}
