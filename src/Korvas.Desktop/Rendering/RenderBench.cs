using System.Numerics;
using Korvas.Desktop.Loop;
using Korvas.Desktop.Ui;
using Korvas.Engine.Animation;
using Raylib_cs;

namespace Korvas.Desktop.Rendering;

/// <summary>
/// The render measure: two armies of the given number of soldiers in squads of 32 on a field with
/// obstacles, one in ten fading, while the loop records frame times. Rigid figures march to and
/// fro; posed ones play the engine's clips as a battle would: swordsmen march, strike and raise
/// shields, archers shoot, horsemen ride, and the fading ones fall.
/// </summary>
public sealed class RenderBench : IDesktopLayer
{
    public const int SquadSize = 32;
    private const int Columns = 8;
    private const float Spacing = 1.5f;

    /// <summary>Where the measure can be seen from: the whole field, the battle camera's start (30 m up, 50° down) and its lowest height (15 m, 16° down).</summary>
    public static readonly IReadOnlyList<string> Views = ["field", "battle", "close"];

    private static readonly Vector3[] ArmyColours = [new(0.78f, 0.16f, 0.16f), new(0.18f, 0.38f, 0.80f)];
    private static readonly string[][] SquadClips = [["walk", "attack_close", "walk_shield", "idle_shield"], ["attack_distance", "idle", "walk"], ["run", "walk", "attack_close"]];
    private readonly BattleView view;
    private readonly FontSet fonts;
    private readonly Vector3[] home;
    private readonly FigureInstance[] soldiers;
    private readonly AnimationClip[]? living;
    private readonly AnimationClip[]? dying;
    private readonly Pose[]? poses;
    private readonly string viewName;
    private string? text;
    private int shownDrawn = -1;
    private long shownTriangles = -1;

    public RenderBench(BattleView view, FontSet fonts, int count, bool posed, string viewName = "field")
    {
        if (!Views.Contains(viewName)) throw new ArgumentException($"no bench view '{viewName}'", nameof(viewName));
        this.view = view;
        this.fonts = fonts;
        this.viewName = viewName;
        home = new Vector3[count];
        soldiers = new FigureInstance[count];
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
        if (posed)
        {
            var libraries = new[] { SoldierClips.Create(SoldierModel.Swordsman), SoldierClips.Create(SoldierModel.Archer), SoldierClips.Create(SoldierModel.Horseman) };
            poses = libraries.Select(c => new Pose(c.Skeleton)).ToArray();
            living = new AnimationClip[count];
            dying = new AnimationClip[count];
            for (int i = 0; i < count; i++)
            {
                int k = (int)soldiers[i].Kind, squad = i / SquadSize;
                var names = SquadClips[k];
                living[i] = libraries[k].Get(names[squad / 6 % names.Length])!;
                dying[i] = libraries[k].Get(SoldierClips.DeathPrefix + (i / 10 % SoldierClips.DeathClipCount))!;
            }
        }
        view.Figures.Capacity = Math.Max(view.Figures.Capacity, count);
        view.Camera = Camera(viewName, view.Camera);
    }

    public int Count => home.Length;
    public bool Posed => poses is not null;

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

    // Behind the red army: tilted 50° down across the whole front from the start height, or from the
    // lowest one, a little to the side and tilted as the game tilts it there, onto the meeting of
    // swordsmen, archers and horsemen and on to the horizon.
    private static BattleCamera Camera(string name, BattleCamera whole)
    {
        const float tilt = 50f * MathF.PI / 180f;
        // At its lowest the battle camera looks across the field toward the horizon.
        float low = Korvas.Game.Ui.Battle.MultiplayerCameraController.TiltAt(15f, 50f) * MathF.PI / 180f;
        return name switch
        {
            "battle" => BattleCamera.LookingAt(new Vector3(0, 30f, -4f - 30f / MathF.Tan(tilt)), new Vector3(0, 0, -4f)),
            "close" => BattleCamera.LookingAt(new Vector3(12f, 15f, -1f - 15f / MathF.Tan(low)), new Vector3(14f, 0, -1f)),
            _ => whole,
        };
    }

    public void Update(in FrameInfo frame)
    {
        float time = (float)frame.Time;
        for (int i = 0; i < soldiers.Length; i++)
        {
            ref var f = ref soldiers[i];
            float phase = time * 0.6f + (i / SquadSize) * 0.7f;
            float advance = MathF.Sin(phase) * 3f;
            float forward = f.Yaw == 0 ? 1 : -1;
            float alpha = i % 10 == 0 ? 0.5f + 0.5f * MathF.Cos(phase * 1.3f) : 1f;
            f = f with { Position = home[i] + new Vector3(0, 0, advance * forward), Alpha = alpha };
        }

        view.Figures.Clear();
        if (living is null || dying is null || poses is null)
        {
            foreach (var f in soldiers) view.Figures.Add(f);
            return;
        }
        var posed = view.Posed;
        posed.Clear();
        for (int i = 0; i < soldiers.Length; i++)
        {
            ref readonly var f = ref soldiers[i];
            var pose = poses[(int)f.Kind];
            if (f.Alpha < 1f) dying[i].Sample((1f - f.Alpha) * 3f, pose);
            else living[i].Sample((time + i * 0.13f) % living[i].Length, pose);
            posed.Add((SoldierModel)f.Kind, pose, f.Position, f.Yaw, f.Colour, f.Alpha);
        }
    }

    public void Draw(in FrameInfo frame)
    {
        float size = MathF.Max(16, frame.Height * 0.028f);
        // Made anew only when its figures change, so the measure allocates nothing a frame itself.
        if (text is null || shownDrawn != view.LastFiguresDrawn || shownTriangles != view.LastTriangles)
        {
            shownDrawn = view.LastFiguresDrawn;
            shownTriangles = view.LastTriangles;
            text = $"{Count} {(Posed ? "posed" : "rigid")} figures · {shownDrawn} in view · {shownTriangles} triangles · {viewName} view";
        }
        TextDraw.Left(fonts.Body, text, 12, 10, size, 1, Color.RayWhite);
    }
}
