using System.Numerics;
using Korvas.Engine;
using Korvas.Engine.Animation;
using Korvas.Engine.Rendering;
using Korvas.Game.Content;
using Korvas.Game.Squads;

namespace Korvas.Desktop.Rendering.Battle;

/// <summary>
/// Finds the soldiers' bodies of a world (living soldiers and the dead left on the field) and hands
/// each one, every frame, to the instanced renderers: posed by its clips, or rigid, in its army colour
/// and faded as its death colour says. Allocates nothing per soldier once the lists have grown.
/// </summary>
public sealed class SoldierGather
{
    private const int RescanFrames = 15;

    private readonly World world;
    private readonly List<MeshRenderer> bodies = new();
    private readonly List<FigureKind> kinds = new();
    private readonly List<ClipPlayer?> players = new();
    private readonly Dictionary<string, FigureKind> kindOfTemplate = new(StringComparer.Ordinal);
    private readonly Pose[] poses;
    private int seenObjects = -1;
    private long lastScan = long.MinValue;

    public SoldierGather(World world, PosedFigureRenderer posed)
    {
        this.world = world;
        poses = [new Pose(posed.SkeletonOf(SoldierModel.Swordsman)), new Pose(posed.SkeletonOf(SoldierModel.Archer)), new Pose(posed.SkeletonOf(SoldierModel.Horseman))];
    }

    private readonly HashSet<ClipPlayer> fallen = new();

    /// <summary>Where falls raise blood and dust; none draws nothing.</summary>
    public BattleDust? Dust { get; set; }

    /// <summary>The colour of the dust a fall raises.</summary>
    public Vector3 Earth { get; set; } = new(0.62f, 0.55f, 0.42f);

    /// <summary>Soldiers handed over in the last <see cref="Fill"/>.</summary>
    public int Count { get; private set; }

    /// <summary>Fills the renderers for this frame: <paramref name="posed"/> when given, otherwise the rigid figure list.</summary>
    public void Fill(PosedFigureRenderer? posed, List<FigureInstance> rigid, long frame)
    {
        if (world.Objects.Count != seenObjects || frame - lastScan >= RescanFrames) Rescan(frame);
        posed?.Clear();
        rigid.Clear();
        int count = 0;
        for (int i = 0; i < bodies.Count; i++)
        {
            var r = bodies[i];
            if (r.IsDestroyed || !r.IsVisible) continue;
            var t = r.Transform;
            var p = t.Position;
            float yaw = MathUtil.YawOf(t.Forward);
            var c = r.Properties.GetVector(SoldierColor.ColorProperty);
            // The death fade writes the colour's fourth channel from 0 up to 0.5: opacity falls as it rises.
            bool dying = r.Properties.GetVector(SoldierColor.EnableDeathProperty).X > 0;
            float alpha = dying ? 1f - c.W : 1f;
            // Army colours are drawn stronger than the palette's, so both armies read at a glance; the death fade ends on the palette's dark shade.
            var colour = Vivid(new Vector3(c.X, c.Y, c.Z), dying ? 1f - 2f * c.W : 1f);
            var kind = kinds[i];
            if (players[i] is { } fallenPlayer && Dust is { } dust && fallenPlayer.CurrentClip is { } clip
                && clip.StartsWith(SoldierClips.DeathPrefix, StringComparison.Ordinal) && fallen.Add(fallenPlayer))
                dust.Fall(p, Earth, blood: true);
            if (posed is not null && players[i] is { } player)
            {
                var pose = poses[(int)kind];
                player.Evaluate(pose);
                posed.Add((SoldierModel)(int)kind, pose, p, yaw, colour, alpha);
            }
            else rigid.Add(new FigureInstance(p, yaw, kind, colour, alpha));
            count++;
        }
        Count = count;
    }

    /// <summary>
    /// A palette colour made strong enough to read on grass from any height: lifted until its
    /// brightest channel is 0.8, then a little more saturated; <paramref name="amount"/> 0 leaves it.
    /// </summary>
    public static Vector3 Vivid(Vector3 c, float amount = 1f)
    {
        if (!(amount > 0)) return c;
        float max = MathF.Max(c.X, MathF.Max(c.Y, c.Z));
        var lifted = max < 0.8f ? c * (0.8f / MathF.Max(max, 0.05f)) : c;
        float grey = (lifted.X + lifted.Y + lifted.Z) / 3f;
        var strong = Vector3.Clamp(new Vector3(grey) + (lifted - new Vector3(grey)) * 1.3f, Vector3.Zero, Vector3.One);
        return Vector3.Lerp(c, strong, MathF.Min(1f, amount));
    }

    /// <summary>Forgets the falls seen (a new battle).</summary>
    public void ForgetFalls() => fallen.Clear();

    private void Rescan(long frame)
    {
        lastScan = frame;
        var objects = world.Objects;
        seenObjects = objects.Count;
        if (kindOfTemplate.Count == 0 && FightDataOf() is { } fight)
            foreach (var kind in fight.SquadsData)
                kindOfTemplate[kind.SoldierTemplate] = kind.SoldierType switch
                {
                    FightData.SoldierType.Archer => FigureKind.Archer,
                    FightData.SoldierType.Horseman => FigureKind.Horseman,
                    _ => FigureKind.Swordsman,
                };
        bodies.Clear();
        kinds.Clear();
        players.Clear();
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed || o.GetComponent<MeshRenderer>() is not { } r) continue;
            if (!kindOfTemplate.TryGetValue(r.Mesh, out var kind)) continue;
            bodies.Add(r);
            kinds.Add(kind);
            players.Add(o.GetComponent<ClipPlayer>());
        }
    }

    private FightData? FightDataOf()
    {
        using var _ = world.Enter();
        return FightData.Instance;
    }
}
