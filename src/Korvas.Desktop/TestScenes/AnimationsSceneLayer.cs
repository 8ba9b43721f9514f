/*
 * Plays a sheet of animation clips on fixed figures and letters each one. The constructor turns
 * the sheet into clips, poses and labels that share its index, so entry i in one array belongs to
 * entry i in the others. Update samples every clip into its own pose and refills the view's list
 * of posed figures; Draw then renders that list and writes the labels over it.
 */
using System.Globalization;
using System.Numerics;
using Korvas.Desktop.Loop;
using Korvas.Desktop.Rendering;
using Korvas.Desktop.Ui;
using Korvas.Engine.Animation;
using Korvas.Game.Ui.TestScenes;
using Raylib_cs;

namespace Korvas.Desktop.TestScenes;

/// <summary>
/// <c>--scene animations</c>: every clip of every soldier body side by side, looping, through the
/// battle's posed figures, each with its name and length. Esc quits.
/// </summary>
public sealed class AnimationsSceneLayer : IDesktopLayer, IDisposable
{
    private static readonly Vector3 Colour = new(0.25f, 0.42f, 0.80f);
    private readonly BattleView view;
    private readonly IReadOnlyList<ClipSheetEntry> sheet;
    private readonly AnimationClip[] clips;
    private readonly Pose[] poses;
    private readonly string[] labels;
    private readonly FontSet fonts;
    private readonly DesktopLoop loop;
    private readonly List<string> help = new();

    public AnimationsSceneLayer(DesktopLoop loop, FontSet fonts)
    {
        this.loop = loop;
        this.fonts = fonts;
        sheet = ClipSheet.Build();
        // One library per body, shared by all its entries; clips and poses must come from the same
        // library so that a clip is sampled into a pose of its own skeleton.
        var libraries = Enum.GetValues<SoldierModel>().ToDictionary(m => m, SoldierClips.Create);
        clips = sheet.Select(e => libraries[e.Model].Get(e.Clip)!).ToArray();
        poses = sheet.Select(e => new Pose(libraries[e.Model].Skeleton)).ToArray();
        labels = sheet.Select(e => string.Create(CultureInfo.InvariantCulture, $"{e.Clip} {e.Length:0.00} s")).ToArray();
        // Twice the furthest distance from the origin plus a margin, so the field covers a sheet
        // laid out to either side: a furthest X of 10 gives 28, and a field 38 wide.
        float width = sheet.Max(e => MathF.Abs(e.Position.X)) * 2 + 8, depth = sheet.Max(e => MathF.Abs(e.Position.Z)) * 2 + 12;
        view = new BattleView(new FieldLayout(width + 10, depth + 10, new Vector3(0.40f, 0.52f, 0.30f), []));
        view.Camera = BattleCamera.LookingAt(new Vector3(0, depth * 0.5f, -depth * 0.8f), new Vector3(0, 0, -0.5f), 50);
        help.Add("ANIMATIONS · every clip of every body, looping · Esc quit");
        foreach (var model in Enum.GetValues<SoldierModel>()) help.Add($"{model}: {libraries[model].Count} clips");
    }

    public void Update(in FrameInfo frame)
    {
        if (Raylib.IsKeyPressed(KeyboardKey.Escape)) loop.RequestQuit();
        float time = (float)frame.Time;
        var posed = view.Posed;
        // Every figure is added again below, so without this they would pile up frame by frame.
        posed.Clear();
        for (int i = 0; i < sheet.Count; i++)
        {
            var e = sheet[i];
            // The remainder loops the clip: at 3.5 s a clip of 1.2 s is sampled at 1.1 s. A clip
            // of zero length is held at 0, since a remainder by zero would give NaN.
            clips[i].Sample(clips[i].Length > 0 ? time % clips[i].Length : 0, poses[i]);
            // Facing the camera, which looks along +Z.
            posed.Add(e.Model, poses[i], e.Position, 0, Colour, 1f);
        }
    }

    public void Draw(in FrameInfo frame)
    {
        view.Draw(in frame);
        var size = new Vector2(frame.Width, frame.Height);
        float text = MathF.Max(11, frame.Height * 0.016f);
        for (int i = 0; i < sheet.Count; i++)
            SceneOverlay.Label(fonts, view.Camera, size, sheet[i].Position + new Vector3(0, 0, -1.6f), labels[i], text, Color.RayWhite);
        foreach (var model in Enum.GetValues<SoldierModel>())
        {
            // The body's first entry anchors its heading, so each SoldierModel needs at least one
            // entry in the sheet; First throws otherwise.
            var first = sheet.First(e => e.Model == model).Position;
            SceneOverlay.Label(fonts, view.Camera, size, first + new Vector3(-ClipSheet.Across * 0.9f, 0, 0.8f), model.ToString().ToUpperInvariant(), text * 1.2f, new Color(255, 214, 110, 255));
        }
        SceneOverlay.Panel(fonts, help, frame.Height);
    }

    public void Dispose() => view.Dispose();
}
