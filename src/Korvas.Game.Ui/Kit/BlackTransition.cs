using Korvas.Engine;
using Korvas.Engine.Tweens;
using Korvas.Engine.UI;
using Korvas.Game.Match;

namespace Korvas.Game.Ui.Kit;

/// <summary>The black fade over a scene switch: black at once, then fading out.</summary>
public sealed class BlackTransition : Behaviour, IBlackTransition
{
    public Canvas? canvas { get; set; }
    public CanvasGroup? group { get; set; }
    public float FadeSeconds { get; set; } = 0.6f;

    protected override void Awake() => SceneObject.Tag = LevelManager.BlackTransitionTag;

    public void StartTransition()
    {
        if (canvas is null || group is null) return;
        canvas.Enabled = true;
        group.Alpha = 1;
        group.FadeTo(0, FadeSeconds, onComplete: () => canvas.Enabled = false);
    }
}
