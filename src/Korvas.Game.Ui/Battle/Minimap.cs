using System.Numerics;
using Korvas.Engine;
using Korvas.Engine.Input;
using Korvas.Engine.UI;
using Korvas.Game.Content;
using Korvas.Game.Match;
using Korvas.Game.Squads;
using Korvas.Game.Ui.Kit;

namespace Korvas.Game.Ui.Battle;

/// <summary>
/// The map in the top right corner through the plan and the battle: the ground's outline, a mark for
/// each squad in its army's colour (the other side's only once its flags show, so the countdown gives
/// nothing away), and the battle camera's view. A left click or drag moves the camera there; a right
/// click sends the selection there, as a click on that ground would.
/// </summary>
public sealed class Minimap : Behaviour
{
    /// <summary>The longer side of the map, in the interface's units.</summary>
    public const float Side = 190f;
    public const float MarkRadius = 3.2f;

    public static readonly Color GroundColor = new(0.36f, 0.42f, 0.27f, 0.9f);
    public static readonly Color EdgeColor = new(0.05f, 0.04f, 0.03f, 0.9f);
    public static readonly Color ViewColor = new(1f, 1f, 1f, 0.85f);
    public static readonly Color SelectedRing = new(1f, 0.89f, 0.35f, 1f);

    private Canvas canvas = null!;
    private RectTransform frame = null!;
    private Image plate = null!;
    private Sketch sketch = null!;
    private bool dragging;
    private Vector2 centre, extent, forward, right;
    private bool placed;
    private readonly List<MultiplayerSquadHolder> squads = new();
    private long scannedFrame = -RescanFrames;

    /// <summary>The squads are looked up again every so many frames (a scan of the world is dear), and read each frame.</summary>
    public const int RescanFrames = 15;

    public static Minimap? Instance => World.Current?.Singletons.Get<Minimap>();

    /// <summary>The minimap is on the screen.</summary>
    public bool IsShown => canvas.Enabled && placed;

    /// <summary>The map's rectangle on the screen (pixels, Y up).</summary>
    public Rect ScreenRect => frame.ScreenRect;

    /// <summary>What was drawn last frame: the marks (centre 0..1, colour) and the view's corners.</summary>
    public Sketch Drawing => sketch;

    /// <summary>Squads marked in the last drawing.</summary>
    public int MarkCount { get; private set; }

    protected override void Awake()
    {
        World.Singletons.Set(this);
        canvas = BattleUi.Canvas(World, "minimap", 6, on: false);
        frame = BattleUi.Rect("minimap_frame", canvas.RectTransform, new Vector2(1, 1), new Vector2(-16, -72), new Vector2(Side, Side));
        BattleUi.Image(frame, EdgeColor, raycast: false);
        var inner = Widgets.Fill("minimap_ground", frame, 2);
        plate = BattleUi.Image(inner, GroundColor, raycast: true);
        // An element draws one graphic: the marks have one of their own over the ground.
        sketch = Widgets.Fill("minimap_marks", inner).SceneObject.AddComponent<Sketch>();
        sketch.RaycastTarget = false;
    }

    protected override void OnDestroy()
    {
        World.Singletons.Remove(this);
        if (canvas != null) World.Destroy(canvas.SceneObject);
    }

    protected override void Update()
    {
        var state = MainGameManager.CurrentPlayState;
        var controller = CamerasManager.Instance?.BattleController;
        bool shown = state is MainGameManager.PlayState.PLAN or MainGameManager.PlayState.BattleTimer or MainGameManager.PlayState.BATTLE
            && controller is { Ground: not null } && CamerasManager.Instance?.BattleCamera is { Enabled: true };
        canvas.Enabled = shown;
        if (!shown)
        {
            placed = false;
            dragging = false;
            return;
        }
        Place(controller!);
        Pointer(controller!);
        Draw(controller!);
    }

    // The map turned so the side's framing looks up it; its rectangle sized to the ground's proportions.
    private void Place(MultiplayerCameraController controller)
    {
        var (min, max) = controller.Ground!.Value;
        float yaw = MathF.Round((controller.FramedYaw ?? 0f) / 90f) * 90f * MathF.PI / 180f;
        forward = new Vector2(MathF.Round(MathF.Sin(yaw)), MathF.Round(MathF.Cos(yaw)));
        right = new Vector2(forward.Y, -forward.X);
        centre = (min + max) / 2;
        var size = max - min;
        extent = new Vector2(MathF.Abs(right.X) * size.X + MathF.Abs(right.Y) * size.Y, MathF.Abs(forward.X) * size.X + MathF.Abs(forward.Y) * size.Y);
        float longer = MathF.Max(extent.X, extent.Y);
        frame.SizeDelta = new Vector2(Side * extent.X / longer, Side * extent.Y / longer) + new Vector2(4, 4);
        placed = true;
    }

    /// <summary>A ground point (X, Z) in the map's units, 0..1 across and up.</summary>
    public Vector2 ToMap(Vector3 world)
    {
        var d = new Vector2(world.X, world.Z) - centre;
        return new Vector2(Vector2.Dot(d, right) / extent.X + 0.5f, Vector2.Dot(d, forward) / extent.Y + 0.5f);
    }

    /// <summary>The ground point at a place of the map (0..1 across and up).</summary>
    public Vector3 ToWorld(Vector2 map)
    {
        var p = centre + right * ((map.X - 0.5f) * extent.X) + forward * ((map.Y - 0.5f) * extent.Y);
        return new Vector3(p.X, 0, p.Y);
    }

    /// <summary>A screen point over the map as a ground point, or null off it.</summary>
    public Vector3? GroundAt(Vector2 screen)
    {
        var r = plate.ScreenRect;
        if (!placed || r.Width <= 0 || r.Height <= 0 || !r.Contains(screen)) return null;
        return ToWorld(new Vector2((screen.X - r.X) / r.Width, (screen.Y - r.Y) / r.Height));
    }

    private void Pointer(MultiplayerCameraController controller)
    {
        var input = World.GetSystem<InputSystem>();
        if (input is null || !input.HasPointer) return;
        var at = input.PointerPosition;
        // Only where the map is the interface's top element (not under the pause menu).
        bool over = ReferenceEquals(UISystem.Of(World).Raycast(at), plate);
        if (input.WasButtonPressed(PointerButton.Left)) dragging = over;
        if (!input.IsButtonDown(PointerButton.Left)) dragging = false;
        if (dragging && GroundAt(at) is { } look) controller.LookAt(look);
        if (over && input.WasButtonPressed(PointerButton.Right) && GroundAt(at) is { } target)
            BattleSelectController.Instance?.SendTo(target);
    }

    public static readonly Color PlacementColor = new(1f, 0.84f, 0.43f, 0.9f);

    // The plan's placement area, as the field shows it: a large army's area is wider than the opening view.
    private void DrawPlacement()
    {
        if (MainGameManager.CurrentPlayState != MainGameManager.PlayState.PLAN) return;
        var area = World.FindWithTag(MapSceneBuilder.PlacementTag);
        if (area is null || area.GetComponent<Korvas.Engine.Physics.BoxCollider>() is not { Enabled: true } box) return;
        var scale = area.Transform.LocalScale;
        var half = new Vector3(box.Size.X * scale.X, 0, box.Size.Z * scale.Z) / 2;
        var c = area.Transform.Position;
        Span<Vector2> corner =
        [
            ToMap(c + new Vector3(-half.X, 0, -half.Z)), ToMap(c + new Vector3(half.X, 0, -half.Z)),
            ToMap(c + new Vector3(half.X, 0, half.Z)), ToMap(c + new Vector3(-half.X, 0, half.Z)),
        ];
        for (int i = 0; i < 4; i++) sketch.Lines.Add(new Sketch.Line(corner[i], corner[(i + 1) % 4], 1f, PlacementColor));
    }

    private void Draw(MultiplayerCameraController controller)
    {
        sketch.Clear();
        MarkCount = 0;
        DrawPlacement();
        var select = BattleSelectController.Instance;
        if (World.Time.FrameCount - scannedFrame >= RescanFrames)
        {
            World.FindObjectsOfType(squads);
            scannedFrame = World.Time.FrameCount;
        }
        foreach (var squad in squads)
        {
            if (squad == null || squad.IsDestroyed || squad.Soldiers.Count == 0 || SquadUI.Of(squad) is not { } ui) continue;
            bool own = squad.HasControl && !squad.AISquad;
            if (!own && !ui.OverlayShown) continue;
            var p = ToMap(squad.Transform.Position);
            if (select is not null && squad.IsSelected && own) sketch.Dots.Add(new Sketch.Dot(p, MarkRadius + 2f, SelectedRing));
            // A dark rim keeps a pale army's marks clear of the ground.
            sketch.Dots.Add(new Sketch.Dot(p, MarkRadius + 1f, EdgeColor));
            sketch.Dots.Add(new Sketch.Dot(p, MarkRadius, ui.FlagColor.WithAlpha(1f)));
            MarkCount++;
        }
        if (CamerasManager.Instance?.BattleCamera is not { } cam) return;
        // The view: where the screen's corners meet the ground, the far ones held to a reach.
        var size = cam.PixelSize;
        Span<Vector2> corners = [new(0, 0), new(size.X, 0), new(size.X, size.Y), new(0, size.Y)];
        Span<Vector2> shape = stackalloc Vector2[4];
        var eye = cam.Transform.Position;
        for (int i = 0; i < 4; i++)
        {
            var d = cam.ScreenPointToRay(corners[i]).Direction;
            float flat = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
            float t = MultiplayerCameraController.FarReach / MathF.Max(flat, 1e-4f);
            if (d.Y < -1e-4f) t = MathF.Min(t, eye.Y / -d.Y);
            shape[i] = ToMap(eye + d * t);
        }
        for (int i = 0; i < 4; i++) sketch.Lines.Add(new Sketch.Line(shape[i], shape[(i + 1) % 4], 1.5f, ViewColor));
    }
}
