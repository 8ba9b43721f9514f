using Korvas.Engine;
using Korvas.Game.Content;
using Korvas.Game.Events;
using Korvas.Game.Match;
using Korvas.Game.Squads;

namespace Korvas.Game.Bot;

/// <summary>
/// The bot's commander of one squad: once a second it sends the squad against the nearest squad of
/// the other side, and keeps shields up while that side still has archers. Idle until the battle.
/// </summary>
public sealed class SinglePlayerAILogic : Behaviour
{
    public const float FirstCheckMin = 2f;
    public const float FirstCheckMax = 12f;

    /// <summary>The easy bot's pause between decisions.</summary>
    public const float EasyCheckSeconds = 3f;

    /// <summary>The hard bot takes an archer squad over a nearer squad up to this many times as far.</summary>
    public const float HardArcherReach = 1.8f;

    /// <summary>The hard bot's horsemen ride round to a target's side when farther than this, and this far beside it.</summary>
    public const float FlankFromMetres = 40f, FlankOffsetMetres = 28f;

    public readonly List<MultiplayerSquadHolder> AllPlayerSquads = new();
    public readonly List<MultiplayerSquadHolder> ArcherSquads = new();
    public double NextCheck = double.PositiveInfinity;
    public float TimeBetweenChecks = 1f;
    public bool IsSquadHaveShield;
    public MultiplayerSquadHolder SquadHolder = null!;

    /// <summary>
    /// Commands one of the player's squads against the bot instead (a bot on both sides, as the
    /// headless simulation plays); the bot's own squads leave it false.
    /// </summary>
    public bool CommandsPlayerSide;

    /// <summary>Which squads are the enemy, where the bot flag does not tell (a networked fight); null uses it.</summary>
    public Func<MultiplayerSquadHolder, bool>? IsEnemy { get; set; }

    /// <summary>How well it commands; the player's side under the autopilot stays normal.</summary>
    public BotStrength Strength { get; set; } = BotStrength.Normal;

    /// <summary>Flanking moves given so far (the hard bot's horsemen).</summary>
    public int FlanksGiven { get; private set; }

    /// <summary>Attack orders given (and taken) so far.</summary>
    public int OrdersGiven { get; private set; }

    /// <summary>Game time of the first decision that ran, or NaN.</summary>
    public double FirstDecisionTime { get; private set; } = double.NaN;

    private static readonly Predicate<MultiplayerSquadHolder> Gone = s => s == null || s.Surrender.IsSurrendered;

    protected override void Start()
    {
        SquadHolder ??= GetComponent<MultiplayerSquadHolder>()!;
        EventManager.Of(World).BattleTimerToBattleSwitch.Subscribe(this, SetupAtStart);
        if (SquadHolder is null) return;
        IsSquadHaveShield = SquadHolder.CombatType == FightData.CombatClose && SquadHolder.SoldierType != FightData.SoldierType.Horseman;
    }

    /// <summary>When the battle begins: learn the other side's squads and draw the first decision's moment.</summary>
    public void SetupAtStart()
    {
        GetAllPlayerSquads();
        GetArcherSquads();
        if (!CommandsPlayerSide && SkirmishSetup.Of(World) is { } skirmish) Strength = skirmish.Bot;
        if (Strength == BotStrength.Easy)
        {
            TimeBetweenChecks = EasyCheckSeconds;
            IsSquadHaveShield = false;
        }
        NextCheck = World.Time.GameTime + FirstCheckMin + World.Random.NextDouble() * (FirstCheckMax - FirstCheckMin);
    }

    public void GetAllPlayerSquads()
    {
        AllPlayerSquads.Clear();
        foreach (var holder in World.FindObjectsOfType<MultiplayerSquadHolder>())
        {
            if (ReferenceEquals(holder, SquadHolder) || holder.IsDestroyed) continue;
            if (IsEnemy is not null ? IsEnemy(holder) : holder.AISquad == CommandsPlayerSide) AllPlayerSquads.Add(holder);
        }
    }

    public void GetArcherSquads()
    {
        ArcherSquads.Clear();
        foreach (var holder in AllPlayerSquads)
            if (holder.CombatType == FightData.CombatFar) ArcherSquads.Add(holder);
    }

    protected override void FixedUpdate()
    {
        if (SquadHolder == null || !MatchBattleState.Of(World).IsBattlePhase || !SquadOrder.Accepts(SquadHolder)) return;
        if (ArcheryHasTarget()) return;
        double now = World.Time.GameTime;
        if (now < NextCheck) return;
        NextCheck = now + TimeBetweenChecks;
        if (double.IsNaN(FirstDecisionTime)) FirstDecisionTime = now;

        AllPlayerSquads.RemoveAll(Gone);
        ArcherSquads.RemoveAll(Gone);
        if (AllPlayerSquads.Count == 0) return;
        var target = Strength == BotStrength.Hard ? HardTarget() : GetClosestSquad();
        if (target is null || SquadHolder.DestinationObject == target.SceneObject) return;
        if (Strength == BotStrength.Hard && Flank(target)) return;
        AttackSquad(target);
        if (!IsSquadHaveShield) return;
        bool archers = ArcherSquads.Count > 0;
        if (archers != SquadHolder.Shields.IsShieldRaised) SquadOrders.SetShields(SquadHolder, archers);
    }

    /// <summary>The nearest squad of the other side; of two at the same distance the earlier in the list.</summary>
    public MultiplayerSquadHolder? GetClosestSquad()
    {
        MultiplayerSquadHolder? best = null;
        float bestDistance = float.PositiveInfinity;
        var own = Transform.Position;
        foreach (var s in AllPlayerSquads)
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

    /// <summary>The hard bot's pick: an archer squad when one is not much farther than the nearest squad (horsemen take any).</summary>
    private MultiplayerSquadHolder? HardTarget()
    {
        var nearest = GetClosestSquad();
        if (nearest is null || ArcherSquads.Count == 0) return nearest;
        var own = Transform.Position;
        MultiplayerSquadHolder? archer = null;
        float best = float.PositiveInfinity;
        foreach (var s in ArcherSquads)
        {
            float d = System.Numerics.Vector3.Distance(own, s.Transform.Position);
            if (d < best) { best = d; archer = s; }
        }
        bool rider = SquadHolder.SoldierType == FightData.SoldierType.Horseman;
        return rider || best <= HardArcherReach * System.Numerics.Vector3.Distance(own, nearest.Transform.Position) ? archer : nearest;
    }

    // Horsemen far from their target first ride to a point beside it, on the side they already lean to,
    // and charge from there at a later decision.
    private bool Flank(MultiplayerSquadHolder target)
    {
        if (SquadHolder.SoldierType != FightData.SoldierType.Horseman) return false;
        var own = Transform.Position;
        var to = target.Transform.Position - own;
        to.Y = 0;
        float distance = to.Length();
        if (distance <= FlankFromMetres) return false;
        var dir = to / distance;
        var side = new System.Numerics.Vector3(-dir.Z, 0, dir.X);
        // Round the side the squad already faces toward.
        var forward = Facing.Forward(SquadHolder.Transform.Rotation);
        if (System.Numerics.Vector3.Dot(side, forward) < 0) side = -side;
        var point = target.Transform.Position + side * FlankOffsetMetres - dir * (FlankOffsetMetres * 0.5f);
        point = OnGround(point);
        if (!SquadOrder.MoveTo(point).Apply(SquadHolder)) return false;
        FlanksGiven++;
        return true;
    }

    // A flank point stays on the map's ground, 10 m in from its edge.
    private System.Numerics.Vector3 OnGround(System.Numerics.Vector3 point)
    {
        var maps = LevelManager.Instance?.Maps ?? World.Singletons.Get<Korvas.Game.Content.MapCatalogue>();
        if (maps is null || MainGameManager.Instance is not { } m || !Korvas.Game.Content.MapCatalogue.IsValidId(m.MapID)) return point;
        var map = maps.Get(m.MapID);
        var half = map.GroundSize / 2 - new System.Numerics.Vector2(10, 10);
        point.X = Math.Clamp(point.X, map.GroundCenter.X - half.X, map.GroundCenter.X + half.X);
        point.Z = Math.Clamp(point.Z, map.GroundCenter.Y - half.Y, map.GroundCenter.Y + half.Y);
        return point;
    }

    public void AttackSquad(MultiplayerSquadHolder targetHolder)
    {
        if (targetHolder == null || SquadHolder == null) return;
        if (SquadOrders.Attack(SquadHolder, targetHolder.SceneObject)) OrdersGiven++;
    }

    // A shooting squad keeps its target until its archery lets it go.
    private bool ArcheryHasTarget() => SquadOrders.HasArcheryTarget(SquadHolder);
}
