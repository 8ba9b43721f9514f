/*
 * Shows a full-screen black canvas and fades it out over _time seconds. StartTransition, the entry
 * point, calls StartAnimation, which resets the cover to opaque; Update then passes each frame's
 * time to Advance until progress reaches zero and the canvas is turned off.
 */
using Korvas.Engine;
using Korvas.Engine.UI;
using Korvas.Game.Match;

namespace Korvas.Game.View.Battle;

/// <summary>The black cover that fades away after a scene change; on the object tagged "black_transition".</summary>
public sealed class BlackEntryTransition : Behaviour, IBlackTransition
{
    public Canvas _canvas = null!;
    public CanvasGroup _group = null!;
    public float _time = 0.5f;

    private float progress = 1;
    private bool running;

    protected override void Awake()
    {
        SceneObject.Tag = LevelManager.BlackTransitionTag;
        _canvas = BattleUi.Canvas(World, "black_transition_canvas", 100, on: false);
        _group = _canvas.SceneObject.AddComponent<CanvasGroup>();
        // Taps go through to the interface beneath while the cover is still fading.
        _group.BlocksRaycasts = false;
        var fill = BattleUi.Fill("black", _canvas.RectTransform);
        BattleUi.Image(fill, Color.Black);
    }

    protected override void OnDestroy()
    {
        if (_canvas != null) World.Destroy(_canvas.SceneObject);
    }

    public void StartTransition() => StartAnimation();

    public void StartAnimation()
    {
        _canvas.Enabled = true;
        _group.Alpha = 1;
        progress = 1;
        running = true;
        // A zero step changes nothing for a positive _time, but with _time at zero or below it
        // ends the cover immediately.
        Advance(0);
    }

    protected override void Update()
    {
        if (running) Advance(World.Time.DeltaTime);
    }

    private void Advance(float dt)
    {
        // With _time 0.5 and frames of 0.25 s, progress goes 1, 0.5, 0, so the cover ends on the
        // second frame.
        progress -= _time > 0 ? dt / _time : 1;
        _group.Alpha = Math.Clamp(progress, 0, 1);
        if (progress > 0) return;
        running = false;
        _canvas.Enabled = false;
    }
}
