using Korvas.Engine;

namespace Korvas.Game.Match;

/// <summary>
/// The battle's clock in a fight on one peer (training, campaign, skirmish): a pause that stops the
/// ticks and every game-time timer, and a game speed. A fight against a person keeps the normal
/// clock whatever was asked, since both peers must run the same ticks.
/// </summary>
public sealed class MatchClock : Behaviour
{
    /// <summary>The speeds offered, slowest first.</summary>
    public static IReadOnlyList<float> Speeds { get; } = [0.5f, 1f, 2f, 4f];

    /// <summary>Their labels, as the interface shows them.</summary>
    public static IReadOnlyList<string> SpeedTexts { get; } = ["×0.5", "×1", "×2", "×4"];

    public const int NormalSpeedIndex = 1;

    private int speedIndex = NormalSpeedIndex;

    public static MatchClock? Of(World world) => world.Singletons.Get<MatchClock>();

    /// <summary>The fight runs on this peer alone, so it may be paused and sped up.</summary>
    public bool CanControl
    {
        get
        {
            var battle = MatchBattleState.Of(World);
            return battle.IsSinglePeer && MainGameManager.CurrentPlayState is MainGameManager.PlayState.PLAN
                or MainGameManager.PlayState.BattleTimer or MainGameManager.PlayState.BATTLE;
        }
    }

    /// <summary>Asked by the pause menu; it holds only while <see cref="CanControl"/>.</summary>
    public bool PauseAsked { get; set; }

    public bool IsPaused => PauseAsked && CanControl;

    public int SpeedIndex
    {
        get => speedIndex;
        set => speedIndex = Math.Clamp(value, 0, Speeds.Count - 1);
    }

    public float Speed => Speeds[speedIndex];

    public string SpeedText => SpeedTexts[speedIndex];

    /// <summary>The scale the world's clock runs at now.</summary>
    public float EffectiveScale => !CanControl ? 1f : PauseAsked ? 0f : Speed;

    public void Faster() => SpeedIndex++;

    public void Slower() => SpeedIndex--;

    protected override void Awake() => World.Singletons.Set(this);

    protected override void OnDestroy()
    {
        World.Singletons.Remove(this);
        World.Time.Scale = 1f;
    }

    // Runs before the frame's ticks, so a pause asked in the interface holds from this frame on.
    protected override void Update()
    {
        if (!CanControl)
        {
            // A new fight starts at the normal speed, unpaused.
            PauseAsked = false;
            speedIndex = NormalSpeedIndex;
        }
        World.Time.Scale = EffectiveScale;
    }
}
