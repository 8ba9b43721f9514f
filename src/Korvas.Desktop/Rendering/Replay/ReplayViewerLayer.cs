/*
 * Plays a recorded battle on screen and lets the viewer steer it. The constructor wraps the
 * recording in a ReplayPlayer, which holds the playback time, pause and speed, and picks the
 * starting camera. On each frame Update turns keys and clicks into calls on the player or camera
 * changes and then advances the player, while Draw reads the player's soldiers, arrows, squads and
 * marks and paints the scene, then the flags, then the flat overlay. Timeline and Buttons supply
 * the layout to both the drawing and the click tests, so what is seen and what is clickable move
 * together.
 */
using System.Globalization;
using System.Numerics;
using Korvas.Desktop.Loop;
using Korvas.Desktop.Rendering.Battle;
using Korvas.Desktop.Ui;
using Korvas.Engine;
using Korvas.Game.Content;
using Korvas.Game.Replays;
using Korvas.Game.Services;
using Raylib_cs;

namespace Korvas.Desktop.Rendering.Replay;

/// <summary>
/// The replay viewer: the recorded battle on its map, soldiers in their army colours (bodies dark
/// and faded), arrows in flight and each squad's flag with its men and strength bar, seen through a
/// free camera or either side's battle camera; the players, the time and speed above, the timeline
/// with the battle's events and the play, speed and camera buttons below. Space pauses, - and = change
/// the speed (×0.25 to ×8), Left and Right step 5 s, a click on the timeline seeks, C (or 1, 2, 3) changes the camera, WASD or the
/// arrows' keys and the wheel move the free camera, Esc leaves.
/// </summary>
public sealed class ReplayViewerLayer : IDesktopLayer, IDisposable
{
    public const float TimelineHeight = 56f;

    /// <summary>
    /// Indexed by CameraMode. The last two end in a space because DrawHud appends the player's
    /// name.
    /// </summary>
    private static readonly string[] CameraNames = ["free camera", "battle camera of ", "battle camera of "];

    private readonly ReplayPlayer player;
    private readonly FontSet fonts;
    private readonly MapDefinition? map;
    private readonly MapGround? ground;
    private readonly SoldierPass soldiers = new();
    /// <summary>
    /// Refilled on every Draw and kept between frames so its storage is reused.
    /// </summary>
    private readonly List<FigureInstance> rigid = new();
    private readonly Vector3[] colours = new Vector3[2];
    /// <summary>
    /// True when side 0 stands toward +X; Camera uses it to match a side to one of the map's two
    /// battle cameras.
    /// </summary>
    private readonly bool side0Bottom;
    private Vector3 freeTarget;
    /// <summary>
    /// The height is also the zoom: the eye's distance behind the target and the panning speed both
    /// scale with it. The yaw is in degrees, 0 looking along +Z.
    /// </summary>
    private float freeHeight = 70f, freeYaw;

    public ReplayViewerLayer(Korvas.Game.Replays.Replay replay, FontSet fonts, MapCatalogue? maps, GraphicsQuality quality = GraphicsQuality.High)
    {
        ArgumentNullException.ThrowIfNull(replay);
        player = new ReplayPlayer(replay);
        this.fonts = fonts;
        // Without a catalogue or with an id it does not accept, map and ground stay null: no
        // ground is drawn, the free camera has no bounds and Camera always gives the free view.
        if (maps is not null && MapCatalogue.IsValidId(replay.Header.MapId))
        {
            map = maps.Get(replay.Header.MapId);
            ground = new MapGround(map, quality);
        }
        colours[0] = SoldierGather.Vivid(Rgb(replay.Header.Color0));
        colours[1] = SoldierGather.Vivid(Rgb(replay.Header.Color1));
        // Side 0 stands where its squads stood first: the bottom side is toward +X.
        var first = replay.Snapshots.FirstOrDefault(s => s.Squads.Any(q => q.Side == 0)) ?? replay.Snapshots[0];
        // Takes the first snapshot that has squads of side 0 and averages their X: squads at 30
        // and 50 give 40, so side 0 is at the bottom. If side 0 never appears it counts as the
        // bottom side. The replay must hold at least one snapshot.
        side0Bottom = !first.Squads.Any(q => q.Side == 0) || first.Squads.Where(q => q.Side == 0).Average(q => q.X) >= 0;
        // Playback starts in the recorder's own battle camera: RecordedBy 0 gives mode 1, and 1
        // gives mode 2.
        CameraMode = 1 + replay.Header.RecordedBy;
        freeTarget = map is null ? Vector3.Zero : new Vector3(map.GroundCenter.X, 0, map.GroundCenter.Y);
        // The free camera starts looking from the recorder's side. A recorder at the bottom,
        // toward +X, gets -90, which faces -X; one at the top gets 90.
        freeYaw = side0Bottom == (replay.Header.RecordedBy == 0) ? -90f : 90f;
        player.Refresh();
    }

    public ReplayPlayer Player => player;

    /// <summary>0 the free camera, 1 side 0's battle camera, 2 side 1's.</summary>
    public int CameraMode { get; set; }

    /// <summary>Raised when the viewer is left (Esc).</summary>
    public event Action? Left;

    private static Vector3 Rgb(int colour)
    {
        // An index outside the list is pulled to its nearest end, so -1 takes the first colour.
        var c = SoldierColorList.SoldierColorToColor((SoldierColorList.SoldierColor)Math.Clamp(colour, 0, SoldierColorList.Count - 1));
        return new Vector3(c.X, c.Y, c.Z);
    }

    public void Update(in FrameInfo frame)
    {
        // The handlers run inside this call and the rest of Update still follows. The host's
        // handler disposes this viewer, so nothing below may use ground or soldiers.
        if (Raylib.IsKeyPressed(KeyboardKey.Escape)) Left?.Invoke();
        if (Raylib.IsKeyPressed(KeyboardKey.Space)) player.TogglePause();
        if (Raylib.IsKeyPressed(KeyboardKey.Equal) || Raylib.IsKeyPressed(KeyboardKey.KpAdd)) player.Faster();
        if (Raylib.IsKeyPressed(KeyboardKey.Minus) || Raylib.IsKeyPressed(KeyboardKey.KpSubtract)) player.Slower();
        if (Raylib.IsKeyPressed(KeyboardKey.Right)) player.Seek(player.TimeMs + 5000);
        // No bound is applied here: at 2000 ms this asks for -3000.
        if (Raylib.IsKeyPressed(KeyboardKey.Left)) player.Seek(player.TimeMs - 5000);
        if (Raylib.IsKeyPressed(KeyboardKey.Home)) player.Seek(0);
        if (Raylib.IsKeyPressed(KeyboardKey.C)) CameraMode = (CameraMode + 1) % 3;
        if (Raylib.IsKeyPressed(KeyboardKey.One)) CameraMode = 0;
        if (Raylib.IsKeyPressed(KeyboardKey.Two)) CameraMode = 1;
        if (Raylib.IsKeyPressed(KeyboardKey.Three)) CameraMode = 2;
        var mouse = Raylib.GetMousePosition();
        // Buttons are tested first and a hit ends the chain, so one click cannot both press a
        // button and seek.
        if (Raylib.IsMouseButtonPressed(MouseButton.Left) && ButtonAt(mouse, frame) is var pressed and >= 0) Press(pressed);
        else if (Raylib.IsMouseButtonPressed(MouseButton.Left) && Timeline(frame) is var (x0, x1, y) && mouse.Y >= y - 14 && mouse.Y <= y + 14 && mouse.X >= x0 - 6 && mouse.X <= x1 + 6)
            player.SeekShare(Math.Clamp((mouse.X - x0) / (x1 - x0), 0, 1));
        // Capped so that one long frame does not throw the free camera far across the field; the
        // player below gets the full time.
        float dt = Math.Min(frame.DeltaTime, 0.1f);
        if (CameraMode == 0)
        {
            // Panning covers 0.9 of the height per second, 63 units at height 70, so it feels
            // alike at any zoom.
            float speed = freeHeight * 0.9f * dt;
            var forward = new Vector3(MathF.Sin(freeYaw * MathF.PI / 180), 0, MathF.Cos(freeYaw * MathF.PI / 180));
            var right = new Vector3(forward.Z, 0, -forward.X);
            if (Raylib.IsKeyDown(KeyboardKey.W) || Raylib.IsKeyDown(KeyboardKey.Up)) freeTarget += forward * speed;
            if (Raylib.IsKeyDown(KeyboardKey.S) || Raylib.IsKeyDown(KeyboardKey.Down)) freeTarget -= forward * speed;
            // Sideways panning has only A and D, since Left and Right already seek.
            if (Raylib.IsKeyDown(KeyboardKey.D)) freeTarget += right * speed;
            if (Raylib.IsKeyDown(KeyboardKey.A)) freeTarget -= right * speed;
            if (Raylib.IsKeyDown(KeyboardKey.Q)) freeYaw -= 60 * dt;
            if (Raylib.IsKeyDown(KeyboardKey.E)) freeYaw += 60 * dt;
            // One wheel notch forward multiplies the height by 0.9, taking 70 to 63, so steps
            // shrink near the ground.
            freeHeight = Math.Clamp(freeHeight * (1 - Raylib.GetMouseWheelMove() * 0.1f), 8f, 250f);
            if (map is not null)
            {
                // The map's ground is two-dimensional: its Y is the world's Z.
                var half = map.GroundSize / 2;
                freeTarget.X = Math.Clamp(freeTarget.X, map.GroundCenter.X - half.X, map.GroundCenter.X + half.X);
                freeTarget.Z = Math.Clamp(freeTarget.Z, map.GroundCenter.Y - half.Y, map.GroundCenter.Y + half.Y);
            }
        }
        // Runs after the input, so a pause, seek or speed change already counts in this frame.
        player.Advance(frame.DeltaTime);
    }

    /// <summary>The camera the battle is seen through now.</summary>
    public BattleCamera Camera()
    {
        if (CameraMode != 0 && map is not null)
        {
            // Mode 1 is at the bottom when side 0 is, and mode 2 when side 0 is not. The map's
            // Camera takes the opposite flag.
            bool bottom = (CameraMode == 1) == side0Bottom;
            var f = map.Camera(!bottom);
            return new BattleCamera(f.Position, MathUtil.FromEulerDegrees(f.EulerAngles), 50f);
        }
        // Despite its name this is the horizontal direction of view, the same as forward in
        // Update. Subtracting it puts the eye behind the target: 63 back and 70 up at height 70,
        // about 48 degrees downward at every zoom.
        var back = new Vector3(MathF.Sin(freeYaw * MathF.PI / 180), 0, MathF.Cos(freeYaw * MathF.PI / 180));
        var eye = freeTarget - back * freeHeight * 0.9f + new Vector3(0, freeHeight, 0);
        return BattleCamera.LookingAt(eye, freeTarget, 50f);
    }

    public void Draw(in FrameInfo frame)
    {
        var view = Camera();
        Raylib.ClearBackground(BattleView.Haze);
        BattleView.PaintSky(view, frame.Width, frame.Height);
        var seen = BattleView.BeginScene(view, frame);
        ground?.Draw(seen, view.Position);
        rigid.Clear();
        foreach (var s in player.Soldiers)
        {
            player.Replay.TryGetSquad(s.Squad, out byte side, out byte figure);
            bool dead = s.State == Korvas.Game.Replays.Replay.DeadState;
            // Masking the side with 1 keeps the index inside the two colours.
            var colour = dead ? colours[side & 1] * 0.45f : colours[side & 1];
            rigid.Add(new FigureInstance(new Vector3(s.X, s.Y, s.Z), s.Yaw, (FigureKind)figure, colour, dead ? 0.6f : 1f));
        }
        // The span looks straight into the list's storage, so nothing may be added to the list
        // during this call.
        soldiers.Draw(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(rigid), false, seen, view, frame.Height);
        // Arrows are still hidden by what stands before them but write no depth themselves.
        Rlgl.DisableDepthMask();
        var shaft = new Color(90, 64, 40, 255);
        foreach (var a in player.Arrows)
        {
            var p = new Vector3(a.X, a.Y, a.Z);
            // Two strokes at right angles in plan, the same for every arrow whatever its flight,
            // so that one shows when the other is seen end-on.
            Raylib.DrawLine3D(p, p + new Vector3(0, -0.3f, 0.8f), shaft);
            Raylib.DrawLine3D(p, p + new Vector3(0.8f, -0.3f, 0), shaft);
        }
        // Raylib queues lines, so they must be flushed before depth writing returns, or they would
        // be drawn with it on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        BattleView.EndScene();
        DrawFlags(view, frame);
        DrawHud(frame);
    }

    private void DrawFlags(in BattleCamera view, in FrameInfo frame)
    {
        var size = new Vector2(frame.Width, frame.Height);
        var forward = Vector3.Transform(Vector3.UnitZ, view.Rotation);
        foreach (var q in player.Squads)
        {
            if (q.Soldiers <= 0) continue;
            var at = new Vector3(q.X, 5f, q.Z);
            // A point behind the camera would still project to a place on the screen, so it is
            // dropped first.
            if (Vector3.Dot(at - view.Position, forward) <= 0) continue;
            var p = view.WorldToScreen(at, size);
            // Turns a height counted from the bottom into Raylib's count from the top: 700 in a
            // window of 720 becomes 20.
            p.Y = size.Y - p.Y;
            if (p.X < -40 || p.Y < -40 || p.X > size.X + 40 || p.Y > size.Y + 40) continue;
            var c = colours[q.Side & 1];
            var flag = q.Surrendered ? Color.White : new Color((byte)(c.X * 255), (byte)(c.Y * 255), (byte)(c.Z * 255), (byte)235);
            Raylib.DrawRectangle((int)p.X - 18, (int)p.Y - 22, 36, 18, flag);
            Raylib.DrawRectangleLines((int)p.X - 18, (int)p.Y - 22, 36, 18, new Color(30, 30, 30, 200));
            TextDraw.Centred(fonts.Body, q.Soldiers.ToString(CultureInfo.InvariantCulture), p.X, p.Y - 21, 16, 0, q.Surrendered ? Color.DarkGray : Color.White);
            // Taking the larger of the two keeps the share at or below 1. With 30 men against a
            // full 40 the share is 0.75 and the bar 27 of 36 pixels.
            int full = Math.Max(q.Soldiers, KindSize(q.Kind));
            float share = full > 0 ? q.Soldiers / (float)full : 0;
            Raylib.DrawRectangle((int)p.X - 18, (int)p.Y - 2, 36, 4, new Color(20, 20, 20, 200));
            Raylib.DrawRectangle((int)p.X - 18, (int)p.Y - 2, (int)(36 * share), 4, share > 0.5f ? new Color(110, 210, 90, 255) : new Color(230, 160, 60, 255));
            if (q.Shields) Raylib.DrawCircle((int)p.X + 24, (int)p.Y - 13, 5, new Color(210, 200, 160, 255));
        }
    }

    private readonly Dictionary<int, int> kindSizes = new();

    // The most men a squad of this kind was seen with: the full strength its bar is measured against.
    private int KindSize(int kind)
    {
        // The whole recording is scanned on the first call and later calls only look up. Sizes are
        // per kind across both sides, so a squad starting with 20 men where another of its kind
        // had 40 begins at half a bar.
        if (kindSizes.Count == 0)
            foreach (var s in player.Replay.Snapshots)
                foreach (var q in s.Squads)
                    kindSizes[q.Kind] = Math.Max(kindSizes.GetValueOrDefault(q.Kind), q.Soldiers);
        return kindSizes.GetValueOrDefault(kind);
    }

    /// <summary>
    /// The value is never null; the nullable type lets Update match it in a pattern. A window of
    /// 1280 by 720 gives 360, 1240 and 692.
    /// </summary>
    private (float X0, float X1, float Y)? Timeline(in FrameInfo frame) => (TimelineLeft, frame.Width - 40f, frame.Height - TimelineHeight / 2);

    /// <summary>
    /// Must stay right of the last button, which ends at 346.
    /// </summary>
    private const float TimelineLeft = 360f;

    // The buttons left of the timeline: play or pause, slower, faster, the camera.
    private static readonly (float X, float Width)[] Buttons = [(12, 92), (112, 34), (206, 34), (250, 96)];

    /// <summary>
    /// Gives the index into Buttons, or -1 when the mouse is on none.
    /// </summary>
    private int ButtonAt(Vector2 mouse, in FrameInfo frame)
    {
        float y = frame.Height - TimelineHeight / 2;
        if (mouse.Y < y - 16 || mouse.Y > y + 16) return -1;
        for (int i = 0; i < Buttons.Length; i++)
            if (mouse.X >= Buttons[i].X && mouse.X <= Buttons[i].X + Buttons[i].Width) return i;
        return -1;
    }

    /// <summary>
    /// The cases follow the order of Buttons, as do the captions in DrawButtons; change all three
    /// together.
    /// </summary>
    private void Press(int button)
    {
        switch (button)
        {
            case 0: player.TogglePause(); break;
            case 1: player.Slower(); break;
            case 2: player.Faster(); break;
            case 3: CameraMode = (CameraMode + 1) % 3; break;
        }
    }

    private void DrawButtons(in FrameInfo frame)
    {
        float y = frame.Height - TimelineHeight / 2;
        string[] captions = [player.IsPaused ? "PLAY" : "PAUSE", "-", "+", "CAMERA"];
        for (int i = 0; i < Buttons.Length; i++)
        {
            var (x, w) = Buttons[i];
            Raylib.DrawRectangleRounded(new Rectangle(x, y - 15, w, 30), 0.3f, 4, new Color(58, 66, 88, 255));
            TextDraw.Centred(fonts.Body, captions[i], x + w / 2, y - 10, 18, 0, Color.White);
        }
        // 176 is the middle of the gap between the slower button, ending at 146, and the faster
        // one, starting at 206.
        TextDraw.Centred(fonts.Body, player.SpeedText, 176, y - 10, 18, 0, new Color(235, 200, 110, 255));
    }

    private void DrawHud(in FrameInfo frame)
    {
        var h = player.Replay.Header;
        var ic = CultureInfo.InvariantCulture;
        Raylib.DrawRectangle(0, 0, frame.Width, 40, new Color(20, 22, 26, 190));
        string title = string.Format(ic, "REPLAY  {0} vs {1}  ·  {2}  ·  {3} flags  ·  {4}", Name(h.Player0Name, 0), Name(h.Player1Name, 1), h.MapName, h.BattleSize, h.Date.ToLocalTime().ToString("yyyy-MM-dd HH:mm", ic));
        TextDraw.Left(fonts.Body, title, 14, 10, 20, 0, Color.White);
        string state = string.Format(ic, "{0} / {1}  {2}  {3}", Korvas.Game.Replays.Replay.Clock(player.TimeMs), Korvas.Game.Replays.Replay.Clock(player.Replay.DurationMs),
            player.SpeedText, player.IsPaused ? "PAUSED" : "");
        TextDraw.Right(fonts.Body, state, frame.Width - 14, 10, 20, 0, Color.White);
        // Modes 1 and 2 stand for sides 0 and 1, hence the minus one.
        string camera = CameraMode == 0 ? CameraNames[0] : CameraNames[CameraMode] + Name(h.PlayerName(CameraMode - 1), CameraMode - 1);
        TextDraw.Left(fonts.Body, $"{camera}   ·   Space pause  - = speed  ←/→ 5 s  C camera  Esc leave", 14, 46, 16, 0, new Color(30, 30, 30, 230));
        if (player.Replay.Notice is { } notice) TextDraw.Left(fonts.Body, notice, 14, 68, 18, 0, new Color(150, 30, 20, 255));

        var (x0, x1, y) = Timeline(frame)!.Value;
        Raylib.DrawRectangle(0, frame.Height - (int)TimelineHeight, frame.Width, (int)TimelineHeight, new Color(20, 22, 26, 190));
        Raylib.DrawRectangle((int)x0, (int)y - 3, (int)(x1 - x0), 6, new Color(90, 94, 100, 255));
        // An empty recording has no length to divide by, so the knob rests at the left end.
        float share = player.Replay.DurationMs > 0 ? (float)(player.TimeMs / player.Replay.DurationMs) : 0;
        Raylib.DrawRectangle((int)x0, (int)y - 3, (int)((x1 - x0) * share), 6, new Color(235, 200, 110, 255));
        foreach (var e in player.Marks)
        {
            // A mark at 30 s of a 120 s replay lies a quarter along, at 580 in a window 1280 wide.
            float x = x0 + (x1 - x0) * (player.Replay.DurationMs > 0 ? e.TimeMs / (float)player.Replay.DurationMs : 0);
            var c = e.Kind switch
            {
                ReplayEventKind.Contact => new Color(230, 80, 60, 255),
                ReplayEventKind.Surrender => Color.White,
                ReplayEventKind.BattleStart => new Color(120, 200, 255, 255),
                _ => new Color(255, 215, 0, 255),
            };
            // Start and end marks stand 32 pixels tall, the others 22.
            int top = e.Kind == ReplayEventKind.End || e.Kind == ReplayEventKind.BattleStart ? 16 : 11;
            Raylib.DrawRectangle((int)x - 1, (int)y - top, 3, top * 2, c);
        }
        // Drawn after the marks so that none covers the knob.
        Raylib.DrawCircle((int)(x0 + (x1 - x0) * share), (int)y, 8, new Color(255, 236, 180, 255));
        DrawButtons(frame);
        TextDraw.Left(fonts.Body, "contact", x0, y + 10, 14, 0, new Color(230, 80, 60, 255));
        TextDraw.Left(fonts.Body, "surrender", x0 + 70, y + 10, 14, 0, Color.White);
        TextDraw.Left(fonts.Body, "battle / end", x0 + 160, y + 10, 14, 0, new Color(120, 200, 255, 255));
    }

    /// <summary>
    /// An unnamed player is shown by side, counted from 1 on screen though from 0 in the recording.
    /// </summary>
    private static string Name(string name, int side) => name.Length > 0 ? name : side == 0 ? "Side 1" : "Side 2";

    public void Dispose()
    {
        // There is no ground to release when the replay's map was not found.
        ground?.Dispose();
        soldiers.Dispose();
    }
}
