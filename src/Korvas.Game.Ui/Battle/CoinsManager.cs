using Korvas.Engine;
using Korvas.Game.Events;
using Korvas.Game.Match;

namespace Korvas.Game.Ui.Battle;

/// <summary>The flag budget of the plan phase: the battle size when the phase begins, less every squad placed.</summary>
public sealed class CoinsManager : Behaviour
{
    public int CurrentFlag { get; private set; }

    /// <summary>Raised when the flags left change; the army panel dims what is no longer affordable.</summary>
    public GameEvent FlagsChanged { get; } = new();

    public static CoinsManager? Instance => World.Current?.Singletons.Get<CoinsManager>();

    protected override void Awake() => World.Singletons.Set(this);

    protected override void Start() => EventManager.Of(World).RoomToPlanSwitched.Subscribe(this, () => SetupBudget(MainGameManager.Instance?.BattleSize ?? 0));

    protected override void OnDestroy() => World.Singletons.Remove(this);

    public void SetupBudget(int flags)
    {
        CurrentFlag = Math.Max(0, flags);
        FlagsChanged.Raise();
    }

    /// <summary>Pays a price; refused (false) when fewer flags are left.</summary>
    public bool DecreaseCoinsValue(int cost)
    {
        if (cost < 0 || cost > CurrentFlag) return false;
        CurrentFlag -= cost;
        FlagsChanged.Raise();
        return true;
    }
}
