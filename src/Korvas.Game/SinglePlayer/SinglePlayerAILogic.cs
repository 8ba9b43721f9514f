using Korvas.Engine;
using Korvas.Game.Data;
using Korvas.Game.Match;
using Korvas.Game.Squads;

namespace Korvas.Game.SinglePlayer;

/// <summary>
/// The bot's commander of one squad: once a second it sends the squad against the nearest squad of
/// the other side, and keeps shields up while that side still has archers. Idle until the battle.
/// </summary>
public sealed class SinglePlayerAILogic : Behaviour
{
    public const float FirstCheckMin = 2f;
    public const float FirstCheckMax = 12f;

    public readonly List<MultiplayerSquadHolder> allPlayerSquads = new();
    public readonly List<MultiplayerSquadHolder> archerSquads = new();
    public double nextCheck = double.PositiveInfinity;
    public float timeBetweenChecks = 1f;
    public bool isSquadHaveShield;
    public MultiplayerSquadHolder squadHolder = null!;

    /// <summary>
    /// Commands one of the player's squads against the bot instead (a bot on both sides, as the
    /// headless simulation plays); the bot's own squads leave it false.
    /// </summary>
    public bool commandsPlayerSide;

    /// <summary>Which squads are the enemy, where the bot flag does not tell (a networked fight); null uses it.</summary>
    public Func<MultiplayerSquadHolder, bool>? IsEnemy { get; set; }

    /// <summary>Attack orders given (and taken) so far.</summary>
    public int OrdersGiven { get; private set; }

    /// <summary>Game time of the first decision that ran, or NaN.</summary>
    public double FirstDecisionTime { get; private set; } = double.NaN;

    private static readonly Predicate<MultiplayerSquadHolder> gone = s => s == null || s.isSquadSurrender;

    protected override void Start()
    {
        squadHolder ??= GetComponent<MultiplayerSquadHolder>()!;
        EventManager.Of(World).BattleTimerToBattleSwitch.Subscribe(this, setupAtStart);
        if (squadHolder is null) return;
        isSquadHaveShield = squadHolder.combatType == FightData.CombatClose && squadHolder.SoldierType != FightData.SoldierType.Horseman;
    }

    /// <summary>When the battle begins: learn the other side's squads and draw the first decision's moment.</summary>
    public void setupAtStart()
    {
        getAllPlayerSquads();
        getArcherSquads();
        nextCheck = World.Time.GameTime + FirstCheckMin + World.Random.NextDouble() * (FirstCheckMax - FirstCheckMin);
    }

    public void getAllPlayerSquads()
    {
        allPlayerSquads.Clear();
        foreach (var holder in World.FindObjectsOfType<MultiplayerSquadHolder>())
        {
            if (ReferenceEquals(holder, squadHolder) || holder.IsDestroyed) continue;
            if (IsEnemy is not null ? IsEnemy(holder) : holder.AIsquad == commandsPlayerSide) allPlayerSquads.Add(holder);
        }
    }

    public void getArcherSquads()
    {
        archerSquads.Clear();
        foreach (var holder in allPlayerSquads)
            if (holder.combatType == FightData.CombatFar) archerSquads.Add(holder);
    }

    protected override void FixedUpdate()
    {
        if (squadHolder == null || !MatchBattleState.Of(World).IsBattlePhase || !SquadOrder.Accepts(squadHolder)) return;
        if (archeryHasTarget()) return;
        double now = World.Time.GameTime;
        if (now < nextCheck) return;
        nextCheck = now + timeBetweenChecks;
        if (double.IsNaN(FirstDecisionTime)) FirstDecisionTime = now;

        allPlayerSquads.RemoveAll(gone);
        archerSquads.RemoveAll(gone);
        if (allPlayerSquads.Count == 0) return;
        var target = getClosestSquad();
        if (target is null || squadHolder.destinationObject == target.SceneObject) return;
        attackSquad(target);
        if (!isSquadHaveShield) return;
        bool archers = archerSquads.Count > 0;
        if (archers != squadHolder.IsShieldRised) SquadOrders.SetShields(squadHolder, archers);
    }

    /// <summary>The nearest squad of the other side; of two at the same distance the earlier in the list.</summary>
    public MultiplayerSquadHolder? getClosestSquad()
    {
        MultiplayerSquadHolder? best = null;
        float bestDistance = float.PositiveInfinity;
        var own = Transform.Position;
        foreach (var s in allPlayerSquads)
        {
            if (s == null) continue;
            float d = System.Numerics.Vector3.Distance(own, s.Transform.Position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = s;
            }
        }
        return best;
    }

    public void attackSquad(MultiplayerSquadHolder targetHolder)
    {
        if (targetHolder == null || squadHolder == null) return;
        if (SquadOrders.Attack(squadHolder, targetHolder.SceneObject)) OrdersGiven++;
    }

    // A shooting squad keeps its target until its archery lets it go.
    private bool archeryHasTarget() => SquadOrders.HasArcheryTarget(squadHolder);
}
