using System.Globalization;
using System.Numerics;
using Korvas.Desktop.Loop;
using Korvas.Desktop.Ui;
using Korvas.Engine;
using Korvas.Engine.Physics;
using Korvas.Game.Content;
using Korvas.Game.Match;
using Korvas.Game.Scenery;
using Korvas.Game.Services;
using Korvas.Game.Squads;
using Korvas.Game.Ui.Battle;
using Raylib_cs;
using EngineCamera = Korvas.Engine.Input.Camera;

namespace Korvas.Desktop.Rendering.Battle;

/// <summary>
/// Draws the running battle of a world each frame through its battle camera: the map's ground,
/// scenery and arrow blockers, every soldier (posed by its clips, tinted by its army, fading when
/// dead), the placement area and marker of the plan phase, destination markers, selection frames,
/// range rings, and above each squad its flag, size and strength bar. Draws nothing while the battle
/// camera is off (the menus).
/// </summary>
public sealed class BattleWorldRenderer : IDesktopLayer, IDisposable
{
    /// <summary>
    /// Longest wait, in frames, before the squad and arrow lists are rebuilt when the world's
    /// object count has not changed.
    /// </summary>
    private const int RescanFrames = 15;

    private readonly World world;
    private readonly FontSet fonts;
    private readonly SoldierPass soldiers = new();
    private readonly SoldierGather gather;
    private readonly List<FigureInstance> rigid = new();
    private readonly List<SquadUI> squads = new();
    private readonly List<Korvas.Game.Squads.ArrowsController> arrows = new();
    private readonly string?[] countTexts = new string?[257];
    private readonly GameSettingsStore? settings;
    private readonly Dictionary<SquadUI, Vector3> lastSquadPlace = new();
    private MapGround? ground;
    private AmbientBirds? birds;
    private BattleDust dust = new(0);
    private int battles;
    private long lastSquadScan = long.MinValue;
    private int seenObjects = -1;
    private float dustDebt;
    private int kicks;

    public BattleWorldRenderer(World world, FontSet fonts, bool posedFigures = true, GameSettingsStore? settings = null)
    {
        this.world = world;
        this.fonts = fonts;
        this.settings = settings;
        Posed = posedFigures;
        gather = new SoldierGather(world, soldiers.Posed);
    }

    /// <summary>The quality the battle is drawn at: the player's setting, high without settings.</summary>
    public GraphicsQuality Quality => QualityOverride ?? settings?.Current.Quality ?? GraphicsQuality.High;

    /// <summary>A quality for this run that wins over the saved one (<c>--quality</c>).</summary>
    public GraphicsQuality? QualityOverride { get; init; }

    private FrameProfile? profile;
    private int gatherPhase, groundPhase, marksPhase, flagsPhase;

    /// <summary>When set, the parts of the battle's drawing are timed in it.</summary>
    public FrameProfile? Profile
    {
        get => profile;
        set
        {
            profile = value;
            if (value is not null)
            {
                // Phase gives out indices in order of first use and the report lists them in that
                // order, so the names are requested in drawing order, with the soldier pass given
                // the profile in between.
                groundPhase = value.Phase("ground");
                gatherPhase = value.Phase("soldiers gather/pose");
            }
            soldiers.Profile = value;
            // The old phase indices may stay, since without a profile nothing is added to them.
            if (value is null) return;
            marksPhase = value.Phase("marks and arrows");
            flagsPhase = value.Phase("flags");
        }
    }

    /// <summary>Soldiers drawn with their clips' poses (a box per bone); otherwise rigid models.</summary>
    public bool Posed { get; set; }

    public int LastSoldiers => gather.Count;

    /// <summary>
    /// The ground counts as zero until the first battle frame has built it.
    /// </summary>
    public long LastTriangles => (ground?.TriangleCount ?? 0) + soldiers.LastTriangles;

    public void Update(in FrameInfo frame) { }

    public void Draw(in FrameInfo frame)
    {
        using var _ = world.Enter();
        var camera = CamerasManager.Instance?.BattleCamera;
        if (camera == null || !camera.Enabled) return;
        var map = world.FindObjectOfType<MapScene>();
        if (map is null) return;
        var quality = Quality;
        if (ground is null || !ReferenceEquals(ground.Map, map.Definition) || ground.Quality != quality) NewGround(map.Definition, quality);
        if (world.Objects.Count != seenObjects || frame.Index - lastSquadScan >= RescanFrames) RescanSquads(frame.Index);

        var view = BattleCamera.From(camera);
        // Where nothing is drawn the haze shows, as beyond the farthest land.
        Raylib.ClearBackground(BattleView.Haze);
        // Under software GL every pixel filled costs: the sky is painted only above the horizon, the land covers the rest.
        BattleView.PaintSky(view, frame.Width, frame.Height);
        float dt = (float)Math.Min(0.1, frame.DeltaTime);
        bool birdsOn = settings?.Current.Birds ?? true;
        if (birdsOn) birds?.Advance(dt);
        // Ground pieces and soldiers outside the view are left out; far ones take the far bodies.
        var seen = BattleView.BeginScene(view, frame);
        long mark = FrameProfile.Now();
        ground!.Draw(seen, view.Position);
        profile?.Add(groundPhase, mark);

        mark = FrameProfile.Now();
        gather.Fill(Posed ? soldiers.Posed : null, rigid, frame.Index);
        KickDust(dt);
        dust.Update(dt);
        profile?.Add(gatherPhase, mark);
        soldiers.Draw(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(rigid), Posed, seen, view, frame.Height);
        mark = FrameProfile.Now();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        DrawPlacement(map.Definition);
        foreach (var ui in squads) DrawSquadMarks(ui);
        DrawArrows(view.Position, seen);
        if (birdsOn && birds is not null) BirdsRenderer.Draw(birds.Birds);
        dust.Draw(view, frame.Height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        BattleView.EndScene();
        profile?.Add(marksPhase, mark);

        mark = FrameProfile.Now();
        var size = new Vector2(frame.Width, frame.Height);
        // Once the battle is decided the end screen is laid over the field: the flags, drawn flat on
        // the screen, would stand among its title and buttons, so they go with the battle.
        if (MainGameManager.CurrentPlayState != MainGameManager.PlayState.END)
            for (int i = 0; i < squads.Count; i++) DrawFlag(squads[i], view, size, camera, (float)frame.Time, i);
        DrawSelectionBox(size);
        profile?.Add(flagsPhase, mark);
    }

    private void NewGround(MapDefinition map, GraphicsQuality quality)
    {
        ground?.Dispose();
        ground = new MapGround(map, quality);
        var plan = Terrain.TerrainQualityPlan.For(quality);
        soldiers.Shadows = plan.Shadows;
        dust.Dispose();
        dust = new BattleDust(plan.DustParticles);
        gather.Dust = plan.DustParticles > 0 ? dust : null;
        gather.Earth = DustColour(ground.Shape.Style);
        gather.ForgetFalls();
        lastSquadPlace.Clear();
        // A new flock schedule each battle, from the renderer's own seed: never the battle's random numbers.
        birds = new AmbientBirds(map.GroundCenter, map.GroundSize, seed: map.Id * 7919 + battles++);
    }

    private static Vector3 DustColour(Terrain.TerrainStyle style) => style == Terrain.TerrainStyle.Pass ? new Vector3(0.74f, 0.66f, 0.50f) : new Vector3(0.62f, 0.55f, 0.42f);

    // Squads on the move raise dust from random soldiers' feet, more the faster they go.
    private void KickDust(float dt)
    {
        if (dust.Capacity == 0 || !(dt > 0) || ground is null) return;
        var earth = DustColour(ground.Shape.Style);
        foreach (var ui in squads)
        {
            if (ui.IsDestroyed || ui.SquadHolder is not { } h || h.IsDestroyed || h.Soldiers.Count == 0) continue;
            var at = h.Transform.Position;
            if (!lastSquadPlace.TryGetValue(ui, out var was)) was = at;
            lastSquadPlace[ui] = at;
            var velocity = (at - was) / dt;
            velocity.Y = 0;
            float speed = velocity.Length();
            if (speed < 0.8f || speed > 40f) continue;
            dustDebt += h.Soldiers.Count * speed * 0.04f * dt * (h.SoldierType == FightData.SoldierType.Horseman ? 2.5f : 1f);
            while (dustDebt >= 1f)
            {
                dustDebt -= 1f;
                var s = h.Soldiers[(int)((uint)(kicks++ * 7919) % (uint)h.Soldiers.Count)];
                if (s is null || s.IsDestroyed) continue;
                dust.Kick(s.Transform.Position, velocity, earth);
            }
        }
    }

    private void RescanSquads(long frame)
    {
        lastSquadScan = frame;
        seenObjects = world.Objects.Count;
        squads.Clear();
        var objects = world.Objects;
        for (int i = 0; i < objects.Count; i++)
            if (!objects[i].IsDestroyed && objects[i].ActiveInHierarchy && objects[i].GetComponent<SquadUI>() is { } ui) squads.Add(ui);
        arrows.Clear();
        for (int i = 0; i < objects.Count; i++)
            if (!objects[i].IsDestroyed && objects[i].GetComponent<Korvas.Game.Squads.ArrowsController>() is { } a) arrows.Add(a);
        PeakSoldiers = Math.Max(PeakSoldiers, gather.Count);
    }

    /// <summary>The most soldiers drawn in one frame so far.</summary>
    public int PeakSoldiers { get; private set; }

    // An arrow is a shaft along its flight, or stuck where it fell; where the sun's reflection
    // meets the eye along it, it flashes light, and its iron head shines.
    private void DrawArrows(Vector3 eye, in ViewFrustum seen)
    {
        var shaft = new Color(104, 76, 48, 255);
        var fletch = new Color(235, 235, 225, 255);
        var sun = -FigureShader.LightDirection;
        foreach (var a in arrows)
        {
            if (a.IsDestroyed || !a.SceneObject.ActiveInHierarchy || !(a.IsFlying || a.IsStuck)) continue;
            var p = a.Transform.Position;
            var f = a.Transform.Forward;
            // A whole battle's arrows lie about the field: those out of the view cost three lines each for nothing.
            if (!seen.Contains(p - f * 0.5f, 0.6f)) continue;
            var toEye = eye - p;
            float d = toEye.LengthSquared();
            var half = d > 1e-6f ? Vector3.Normalize(sun + toEye / MathF.Sqrt(d)) : sun;
            float along = Vector3.Dot(f, half);
            // A thin round shaft shines where it stands across the half-way direction.
            float glint = MathF.Pow(MathF.Max(0, 1 - along * along), 24f);
            var c = Mix(shaft, new Color(255, 244, 214, 255), glint * 0.9f);
            var tail = p - f * 0.9f;
            Raylib.DrawLine3D(p, tail, c);
            Raylib.DrawLine3D(p, p - f * 0.12f, Mix(new Color(150, 150, 156, 255), Color.White, glint));
            Raylib.DrawLine3D(tail, tail - f * 0.15f, fletch);
        }
    }

    private static Color Mix(Color a, Color b, float t) =>
        new((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)255);

    // ---- the plan phase ----

    private void DrawPlacement(MapDefinition map)
    {
        _ = map;
        var area = world.FindWithTag(MapSceneBuilder.PlacementTag);
        // The area shows only in the plan phase and only while its collider is enabled, so
        // switching the collider off hides it.
        bool shown = MainGameManager.CurrentPlayState == MainGameManager.PlayState.PLAN
            && area is not null && area.GetComponent<BoxCollider>() is { Enabled: true };
        if (shown)
        {
            var local = area!.GetComponent<BoxCollider>()!.Size;
            var scale = area.Transform.LocalScale;
            // Half extents, as FlatRect and RectOutline expect: a collider 10 wide at scale 4
            // gives 20. Only the object's own scale is used, and the area is drawn unrotated.
            var half = new Vector2(local.X * scale.X, local.Z * scale.Z) / 2;
            bool lit = ArmyPanel.Instance?.PlacementHighlighted == true;
            var c = area.Transform.Position;
            // Marks lie at slightly different heights, from 0.06 up to 0.13, so that overlapping
            // ones do not flicker against each other; each outline sits 0.02 above its fill.
            FlatRect(new Vector3(c.X, 0.06f, c.Z), half, 0, new Color(255, 214, 110, lit ? 70 : 34));
            RectOutline(new Vector3(c.X, 0.08f, c.Z), half, 0, new Color(255, 214, 110, lit ? 255 : 170));
        }
        // Does not depend on the area being shown: the dummy's own visibility decides.
        if (SquadSpawnDummyController.Instance is { Visible: true } dummy)
        {
            var p = dummy.Transform.Position;
            var col = ToColour(dummy.ImageColor);
            FlatRect(new Vector3(p.X, 0.1f, p.Z), dummy.Footprint / 2, 0, col);
            RectOutline(new Vector3(p.X, 0.12f, p.Z), dummy.Footprint / 2, 0, col with { A = 255 });
        }
    }

    // ---- per squad ----

    private void DrawSquadMarks(SquadUI ui)
    {
        if (ui.IsDestroyed || ui.SquadHolder is not { } h || h.IsDestroyed) return;
        var pos = h.Transform.Position;
        float yaw = MathUtil.YawOf(h.Transform.Forward);
        if (ui.Selected)
        {
            var frameSize = h.SelectionFrameSize != Vector2.Zero ? h.SelectionFrameSize : h.CalculateSquadRegion();
            // The frame's x runs along the front (the squad's right), its y in depth.
            RectOutline(new Vector3(pos.X, 0.1f, pos.Z), new Vector2(frameSize.X, frameSize.Y) / 2 + new Vector2(0.6f), yaw, new Color(255, 226, 90, 255));
            RectOutline(new Vector3(pos.X, 0.12f, pos.Z), new Vector2(frameSize.X, frameSize.Y) / 2 + new Vector2(0.8f), yaw, new Color(255, 226, 90, 160));
        }
        if (ui.TargetUICanvas && ui.TargetUIObject is { } marker && !marker.IsDestroyed)
        {
            var m = marker.Transform.Position;
            float my = MathUtil.YawOf(marker.Transform.Forward);
            var size = ui.TargetUISize / 2;
            // Another side's marker carries its tint (red at a quarter); the player's own is untinted.
            var tint = ui.RotationMarkerTint;
            var line = Tinted(new Color(160, 255, 160, 230), tint);
            FlatRect(new Vector3(m.X, 0.09f, m.Z), size, my, Tinted(new Color(120, 230, 120, 60), tint));
            RectOutline(new Vector3(m.X, 0.11f, m.Z), size, my, line);
            var f = marker.Transform.Forward;
            f.Y = 0;
            if (f.LengthSquared() > 1e-6f)
            {
                f = Vector3.Normalize(f);
                var side = new Vector3(f.Z, 0, -f.X);
                var tip = new Vector3(m.X, 0.13f, m.Z) + f * (size.Y + 3f);
                var a = new Vector3(m.X, 0.13f, m.Z) + f * (size.Y + 0.5f) + side * 1.6f;
                var b = new Vector3(m.X, 0.13f, m.Z) + f * (size.Y + 0.5f) - side * 1.6f;
                Raylib.DrawTriangle3D(tip, a, b, line);
            }
        }
        if (ui.CircleDrawer is { Visible: true, Drawn: true } rings)
        {
            Ring(pos, rings.LineRendererMax.Points, 0.25f);
            Ring(pos, rings.LineRendererHalf.Points, 0.1f);
        }
    }

    private void DrawFlag(SquadUI ui, BattleCamera view, Vector2 size, EngineCamera camera, float time, int index)
    {
        // A bot's or the other player's squad is hidden until the battle, as its soldiers are.
        if (ui.IsDestroyed || ui.SquadHolder is not { } h || h.IsDestroyed || h.Soldiers.Count == 0 || !ui.FlagShown) return;
        var anchor = h.Transform.Position + new Vector3(0, h.SoldierType == FightData.SoldierType.Horseman ? 5.5f : 4.5f, 0);
        if (Vector3.Dot(anchor - camera.Transform.Position, camera.Transform.Forward) <= 0.5f) return;
        var s = view.WorldToScreen(anchor, size);
        float x = s.X, y = size.Y - s.Y;
        if (x < -60 || x > size.X + 60 || y < -60 || y > size.Y + 60) return;

        float w = 46, fh = 30;
        var cloth = ToColour(ui.FlagColor) with { A = 235 };
        var edge = ui.Selected ? new Color(255, 226, 90, 255) : new Color(20, 16, 12, 220);
        Raylib.DrawLineEx(new Vector2(x - w / 2, y - fh), new Vector2(x - w / 2, y + 10), 2, new Color(60, 44, 30, 255));
        WavingCloth(x - w / 2, y - fh, w, fh, cloth, edge, ui.Selected ? 3 : 1.5f, time * 4.2f + index * 1.7f);
        // Dark marks on a light flag (a surrendered one is white), white marks otherwise.
        var mark = ui.FlagColor.R * 0.3f + ui.FlagColor.G * 0.59f + ui.FlagColor.B * 0.11f > 0.6f ? new Color(30, 24, 18, 255) : Color.White;
        TypeGlyph(h.SoldierType, new Vector2(x - w / 2 + 11, y - fh / 2), mark);
        var count = CountText(h.Soldiers.Count);
        TextDraw.Left(fonts.Body, count, x - w / 2 + 20, y - fh + 6, 18, 0, mark);
        if (h.HasControl && !h.AISquad && Korvas.Game.Ui.Battle.ControlGroups.Of(h.World).GroupOf(h) is int group and > 0)
        {
            // The control group's number in a dark tab left of the pole.
            var tab = new Rectangle(x - w / 2 - 17, y - fh, 15, 18);
            Raylib.DrawRectangleRec(tab, new Color(20, 16, 12, 220));
            TextDraw.Left(fonts.Body, CountText(group), tab.X + 3, tab.Y + 1, 15, 0, new Color(255, 226, 90, 255));
        }
        if (ui.ShieldIconVisible)
        {
            var sx = x + w / 2 + 8 + ui.ShieldIconX;
            Raylib.DrawCircleV(new Vector2(sx + 4, y - fh / 2), 7, new Color(200, 200, 210, 255));
            Raylib.DrawCircleLinesV(new Vector2(sx + 4, y - fh / 2), 7, new Color(40, 40, 50, 255));
        }
        if (ui.HealthBarVisible)
        {
            float full = w;
            float part = full * Math.Clamp(ui.HealthBarSize.X / 2f, 0f, 1f);
            Raylib.DrawRectangleRec(new Rectangle(x - w / 2, y + 3, full, 6), new Color(20, 16, 12, 200));
            Raylib.DrawRectangleRec(new Rectangle(x - w / 2, y + 3, part, 6), ToColour(ui.HealthBarColor) with { A = 255 });
        }
    }

    // The box being dragged; the input's screen points run up from the bottom, the window's down.
    private void DrawSelectionBox(Vector2 size)
    {
        if (Korvas.Game.Ui.Battle.BattleSelectController.Instance?.SelectionBox is not { } box) return;
        var r = new Rectangle(box.X, size.Y - box.Y - box.Height, box.Width, box.Height);
        Raylib.DrawRectangleRec(r, new Color(255, 226, 90, 40));
        Raylib.DrawRectangleLinesEx(r, 1.5f, new Color(255, 226, 90, 230));
    }

    // The cloth in slices that ripple more toward the free end, the folds lighter and darker.
    private static void WavingCloth(float left, float top, float w, float h, Color cloth, Color edge, float edgeWidth, float phase)
    {
        const int slices = 8;
        float lastY = 0;
        for (int i = 0; i <= slices; i++)
        {
            float u = i / (float)slices;
            float dy = MathF.Sin(phase - u * 3.2f) * 2.4f * u;
            if (i > 0)
            {
                float x0 = left + (i - 1) * w / slices, x1 = left + i * w / slices;
                float fold = 1f + 0.14f * MathF.Cos(phase - (u - 0.5f / slices) * 3.2f);
                var c = new Color((byte)Math.Min(255, cloth.R * fold), (byte)Math.Min(255, cloth.G * fold), (byte)Math.Min(255, cloth.B * fold), cloth.A);
                var a = new Vector2(x0, top + lastY);
                var b = new Vector2(x0, top + h + lastY);
                var cc = new Vector2(x1, top + h + dy);
                var d = new Vector2(x1, top + dy);
                // Counter-clockwise on the screen, as the library wants.
                Raylib.DrawTriangle(a, b, cc, c);
                Raylib.DrawTriangle(a, cc, d, c);
                Raylib.DrawLineEx(a, d, edgeWidth, edge);
                Raylib.DrawLineEx(b, cc, edgeWidth, edge);
                if (i == slices) Raylib.DrawLineEx(d, cc, edgeWidth, edge);
            }
            lastY = dy;
        }
        Raylib.DrawLineEx(new Vector2(left, top), new Vector2(left, top + h), edgeWidth, edge);
    }

    // The flags' counts change a few times a fight: their texts are made once, not every frame.
    private string CountText(int count)
    {
        // The cast turns a negative count into a huge one, so a single comparison sends it and
        // anything above 256 to plain formatting.
        if ((uint)count >= (uint)countTexts.Length) return count.ToString(CultureInfo.InvariantCulture);
        return countTexts[count] ??= count.ToString(CultureInfo.InvariantCulture);
    }

    // A small white mark of the squad's kind: a sword, a bow, a horseshoe.
    private static void TypeGlyph(FightData.SoldierType type, Vector2 c, Color white)
    {
        switch (type)
        {
            case FightData.SoldierType.Archer:
                // Angles are in degrees with 0 to the right, so this arc is the right half of a
                // circle and the line below is the bowstring.
                Raylib.DrawRing(c, 5, 6.5f, -90, 90, 8, white);
                Raylib.DrawLineEx(c + new Vector2(0, -6), c + new Vector2(0, 6), 1.5f, white);
                break;
            case FightData.SoldierType.Horseman:
                // The 60 degrees left out leave the horseshoe open to the right.
                Raylib.DrawRing(c, 4, 6, 30, 330, 10, white);
                break;
            // Every other soldier type gets the sword: a blade and a short crossguard below the
            // centre.
            default:
                Raylib.DrawLineEx(c + new Vector2(0, -8), c + new Vector2(0, 6), 2, white);
                Raylib.DrawLineEx(c + new Vector2(-4, 3), c + new Vector2(4, 3), 2, white);
                break;
        }
    }

    /// <summary>
    /// Joins the points, taken as offsets from the origin at ground level, without closing the
    /// loop, so the last point must repeat the first for a full ring.
    /// </summary>
    private static void Ring(Vector3 origin, Vector3[] points, float opacity)
    {
        // Alpha starts at 60 so faint rings stay visible: 0.25 gives 123 and 0.1 gives 85. An
        // opacity above about 0.76 would no longer fit in a byte.
        var c = new Color((byte)255, (byte)255, (byte)255, (byte)(255 * opacity + 60));
        for (int i = 1; i < points.Length; i++)
            Raylib.DrawLine3D(origin with { Y = 0 } + points[i - 1], origin with { Y = 0 } + points[i], c);
    }

    /// <summary>
    /// Finds one corner of a rectangle turned about the vertical axis; sx and sz are -1 or 1 and
    /// choose the corner. With yaw 90 and half (2, 1), corner (1, 1) lands at (1, 0, -2) from the
    /// centre.
    /// </summary>
    private static Vector3 Corner(Vector3 centre, Vector2 half, float yaw, float sx, float sz)
    {
        float r = yaw * (MathF.PI / 180f);
        float c = MathF.Cos(r), s = MathF.Sin(r);
        float dx = sx * half.X, dz = sz * half.Y;
        return centre + new Vector3(dx * c + dz * s, 0, -dx * s + dz * c);
    }

    /// <summary>
    /// Two triangles share the diagonal from a to c. They face downwards, so the caller must have
    /// culling off.
    /// </summary>
    private static void FlatRect(Vector3 centre, Vector2 half, float yaw, Color colour)
    {
        var a = Corner(centre, half, yaw, -1, -1);
        var b = Corner(centre, half, yaw, 1, -1);
        var c = Corner(centre, half, yaw, 1, 1);
        var d = Corner(centre, half, yaw, -1, 1);
        Raylib.DrawTriangle3D(a, b, c, colour);
        Raylib.DrawTriangle3D(a, c, d, colour);
    }

    private static void RectOutline(Vector3 centre, Vector2 half, float yaw, Color colour)
    {
        var a = Corner(centre, half, yaw, -1, -1);
        var b = Corner(centre, half, yaw, 1, -1);
        var c = Corner(centre, half, yaw, 1, 1);
        var d = Corner(centre, half, yaw, -1, 1);
        Raylib.DrawLine3D(a, b, colour);
        Raylib.DrawLine3D(b, c, colour);
        Raylib.DrawLine3D(c, d, colour);
        Raylib.DrawLine3D(d, a, colour);
    }

    private static Color Tinted(Color c, Korvas.Engine.UI.Color tint) =>
        new((byte)(c.R * Math.Clamp(tint.R, 0, 1)), (byte)(c.G * Math.Clamp(tint.G, 0, 1)), (byte)(c.B * Math.Clamp(tint.B, 0, 1)), (byte)(c.A * Math.Clamp(tint.A, 0, 1)));

    /// <summary>
    /// Each channel runs from 0 to 1 and is clamped before the cast, so larger values saturate
    /// instead of wrapping; fractions are cut off, and 0.5 gives 127.
    /// </summary>
    private static Color ToColour(Korvas.Engine.UI.Color c) =>
        new((byte)Math.Clamp(c.R * 255, 0, 255), (byte)Math.Clamp(c.G * 255, 0, 255), (byte)Math.Clamp(c.B * 255, 0, 255), (byte)Math.Clamp(c.A * 255, 0, 255));

    public void Dispose()
    {
        dust.Dispose();
        ground?.Dispose();
        soldiers.Dispose();
    }
}
