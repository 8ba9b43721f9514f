using System.Numerics;
using Korvas.Desktop.Loop;
using Korvas.Desktop.Ui;
using Korvas.Engine.Animation;
using Raylib_cs;

namespace Korvas.Desktop.Rendering;

/// <summary>
/// The render measure: two armies of the given number of soldiers in squads of 32 march to and
/// fro on a field with obstacles, one in ten fading, while the loop records frame times. Rigid
/// figures by default; posed ones walk with the engine's clips, a box per bone.
/// </summary>
public sealed class RenderBench : IDesktopLayer
{
    public const int SquadSize = 32;
    private const int Columns = 8;
    private const float Spacing = 1.5f;

    private static readonly Vector3[] ArmyColours = [new(0.78f, 0.16f, 0.16f), new(0.18f, 0.38f, 0.80f)];
    private readonly BattleView view;
    private readonly FontSet fonts;
    private readonly Vector3[] home;
    private readonly FigureInstance[] soldiers;
    private readonly ClipLibrary[]? clips;
    private readonly Pose[]? poses;
    private double time;

    public RenderBench(BattleView view, FontSet fonts, int count, bool posed)
    {
        this.view = view;
        this.fonts = fonts;
        home = new Vector3[count];
        soldiers = new FigureInstance[count];
        if (posed)
        {
            clips = [SoldierClips.Create(SoldierModel.Swordsman), SoldierClips.Create(SoldierModel.Archer), SoldierClips.Create(SoldierModel.Horseman)];
            poses = clips.Select(c => new Pose(c.Skeleton)).ToArray();
        }
        int squads = (count + SquadSize - 1) / SquadSize;
        int perSide = (squads + 1) / 2;
        int across = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(perSide * 2f)));
        for (int i = 0; i < count; i++)
        {
            int squad = i / SquadSize, slot = i % SquadSize;
            int side = squad % 2, index = squad / 2;
            var kind = (FigureKind)(index % 3);
            float squadX = ((index % across) - (across - 1) / 2f) * (Columns * Spacing + 3f);
            float squadZ = (6f + (index / across) * (SquadSize / Columns * Spacing + 3f)) * (side == 0 ? -1 : 1);
            float x = squadX + (slot % Columns - (Columns - 1) / 2f) * Spacing;
            float z = squadZ + (slot / Columns) * Spacing * (side == 0 ? -1 : 1);
            home[i] = new Vector3(x, 0, z);
            soldiers[i] = new FigureInstance(home[i], side == 0 ? 0 : 180, kind, ArmyColours[side]);
        }
        view.Figures.Capacity = Math.Max(view.Figures.Capacity, count);
    }

    public int Count => home.Length;
    public bool Posed => clips is not null;

    /// <summary>A field large enough for the armies, with a few walls and rocks.</summary>
    public static FieldLayout Field(int count)
    {
        int squads = (count + SquadSize - 1) / SquadSize;
        float size = Math.Clamp(MathF.Sqrt(squads) * 16f + 40f, 60f, 600f);
        var stone = new Vector3(0.55f, 0.53f, 0.50f);
        var wood = new Vector3(0.45f, 0.32f, 0.22f);
        return new FieldLayout(size, size * 0.7f, new Vector3(0.36f, 0.52f, 0.27f),
        [
            new BoxObstacle(new(-size * 0.3f, 0, 0), new(12, 2.2f, 1.2f), 10, stone),
            new BoxObstacle(new(size * 0.28f, 0, size * 0.05f), new(4, 3, 4), 30, wood),
            new BoxObstacle(new(size * 0.05f, 0, -size * 0.02f), new(3, 1.6f, 2.5f), -20, stone),
            new BoxObstacle(new(-size * 0.1f, 0, size * 0.25f), new(8, 2.5f, 5), 0, wood),
        ]);
    }

    public void Update(in FrameInfo frame)
    {
        time = frame.Time;
        for (int i = 0; i < soldiers.Length; i++)
        {
            ref var f = ref soldiers[i];
            float phase = (float)time * 0.6f + (i / SquadSize) * 0.7f;
            float advance = MathF.Sin(phase) * 3f;
            float forward = f.Yaw == 0 ? 1 : -1;
            float alpha = i % 10 == 0 ? 0.5f + 0.5f * MathF.Cos(phase * 1.3f) : 1f;
            f = f with { Position = home[i] + new Vector3(0, 0, advance * forward), Alpha = alpha };
        }

        view.Figures.Clear();
        if (clips is null || poses is null)
        {
            foreach (var f in soldiers) view.Figures.Add(f);
            return;
        }
        var posed = view.Posed;
        posed.Clear();
        for (int i = 0; i < soldiers.Length; i++)
        {
            ref readonly var f = ref soldiers[i];
            int k = (int)f.Kind;
            var walk = clips[k].Get("walk")!;
            walk.Sample(((float)time + i * 0.13f) % walk.Length, poses[k]);
            posed.Add((SoldierModel)k, poses[k], f.Position, f.Yaw, f.Colour, f.Alpha);
        }
    }

    public void Draw(in FrameInfo frame)
    {
        float size = MathF.Max(16, frame.Height * 0.028f);
        var text = $"{Count} {(Posed ? "posed" : "rigid")} figures · {view.LastTriangles} triangles";
        TextDraw.Left(fonts.Body, text, 12, 10, size, 1, Color.RayWhite);
    }
}
