using System.Numerics;
using Korvas.Engine;
using Korvas.Game.Content;
using Korvas.Game.Squads;

namespace Korvas.Game.Ui.TestScenes;

/// <summary>
/// The archery test scene: a squad of archers shoots at a target squad standing a set distance
/// away in a set formation (gap and columns), by the battle's own rules. It keeps what the rules
/// produce: where the arrows came down, how many struck a soldier and how many killed, and the arc
/// the rules give for the distance. Changing a setting starts the scene over.
/// </summary>
public sealed class ArrowsScene : IDisposable
{
    public const int ArcherSquad = 122;
    public const int TargetSquad = 302;
    public const float MinDistance = 10f;
    public const float MaxDistance = 60f;
    private const int KeptLandings = 600;

    private readonly Func<World> newWorld;
    private readonly List<Vector3> landings = new();
    private readonly Dictionary<ArrowsController, double> seen = new(ReferenceEqualityComparer.Instance);

    /// <param name="newWorld">Makes the world of each run (the desktop's has its platform and input).</param>
    public ArrowsScene(Func<World> newWorld)
    {
        this.newWorld = newWorld;
        Restart();
    }

    public float Distance { get; private set; } = 40f;
    public FightData.SoldierGap Gap { get; private set; } = FightData.SoldierGap.Middle;
    public int Columns { get; private set; } = 8;
    public bool Shields { get; private set; }

    public SceneField Field { get; private set; } = null!;
    public MultiplayerSquadHolder Archers { get; private set; } = null!;
    public MultiplayerSquadHolder Target { get; private set; } = null!;

    /// <summary>Ground points where arrows came down and stuck, the latest last.</summary>
    public IReadOnlyList<Vector3> Landings => landings;

    public int Volleys => Field.Stats.Volleys(0);
    public int Loosed => Field.Stats.ArrowsLoosed(0);
    public int Hits => Field.Stats.ArrowsHit;
    public int Kills => Field.Stats.ArrowKills;
    public int Missed => Field.Stats.ArrowsMissed;

    /// <summary>Of the arrows that came down, the share that struck a soldier.</summary>
    public float HitShare => Hits + Missed == 0 ? 0 : Hits / (float)(Hits + Missed);

    /// <summary>Of the arrows that struck, the share that killed (shields, formation and the squad's own chance decide).</summary>
    public float KillShare => Hits == 0 ? 0 : Kills / (float)Hits;

    /// <summary>The arc the rules give for the scene's distance (0: too close to shoot).</summary>
    public float ArcHeight => ArcheryRules.ArcHeight(Distance);

    /// <summary>The largest scatter of an aim per axis at this distance: distance over the archers' range, times the scatter.</summary>
    public float ScatterBound => Math.Min(1f, Distance / Range) * ArcheryRules.ScatterMetres;

    public float Range => Archers.SquadDistanceController?.AttackDistanceValue ?? 60;

    public void SetDistance(float metres)
    {
        Distance = Math.Clamp(MathF.Round(metres), MinDistance, MaxDistance);
        Restart();
    }

    public void SetGap(FightData.SoldierGap gap)
    {
        Gap = gap;
        Restart();
    }

    public void SetColumns(int columns)
    {
        Columns = columns is 4 or 8 or 16 ? columns : 8;
        Restart();
    }

    public void SetShields(bool up)
    {
        Shields = up;
        Restart();
    }

    /// <summary>A fresh run with the current settings.</summary>
    public void Restart()
    {
        Field?.Dispose();
        Field?.World.Dispose();
        landings.Clear();
        seen.Clear();
        var world = newWorld();
        Field = new SceneField(world, new Vector2(160, 120));
        // Across the centre line: archers at +X facing -X, the target at -X facing them.
        Archers = Field.Squad(ArcherSquad, new Vector3(Distance / 2, 0, 0), -90, enemy: false);
        Target = Field.Squad(TargetSquad, new Vector3(-Distance / 2, 0, 0), 90, enemy: true);
        world.Run(() =>
        {
            SquadOrder.SetColumns(Columns).Apply(Target);
            SquadOrder.SetGap(Gap).Apply(Target);
            SquadOrder.SetShields(Shields).Apply(Target);
        });
        world.Step(0.2);
        world.Run(() => SquadOrder.AttackSquad(Target.SceneObject).Apply(Archers));
        Field.Look(Vector3.Zero, Distance * 0.9f + 12, Distance * 0.9f + 12);
    }

    /// <summary>Collects the arrows that came down since the last call (run once a frame).</summary>
    public void Observe() => Field.World.Run(() =>
    {
        foreach (var a in Field.World.FindObjectsOfType<ArrowsController>())
        {
            if (!a.IsStuck || double.IsNaN(a.ReturnAt)) continue;
            if (seen.TryGetValue(a, out var at) && at == a.ReturnAt) continue;
            seen[a] = a.ReturnAt;
            landings.Add(a.Transform.Position);
            if (landings.Count > KeptLandings) landings.RemoveAt(0);
        }
    });

    /// <summary>Points along the arc from the archers' centre to the target's, as an arrow of the rules flies it.</summary>
    public void Arc(Span<Vector3> points)
    {
        var from = Archers.IsDestroyed ? new Vector3(Distance / 2, 0, 0) : Archers.Transform.Position;
        var to = Target.IsDestroyed ? new Vector3(-Distance / 2, 0, 0) : Target.Transform.Position;
        from.Y = ArcheryRules.LaunchHeight;
        to.Y = 0;
        for (int i = 0; i < points.Length; i++)
        {
            float t = i / (float)(points.Length - 1);
            var p = Vector3.Lerp(from, to, t);
            p.Y = ArcheryRules.ArcY(from.Y, to.Y, ArcheryRules.ArcHeight(Vector2.Distance(new(from.X, from.Z), new(to.X, to.Z))), t);
            points[i] = p;
        }
    }

    public void Dispose()
    {
        Field.Dispose();
        Field.World.Dispose();
    }
}
