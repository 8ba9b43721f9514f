using System.Numerics;
using Korvas.Engine;
using Korvas.Engine.Input;
using Korvas.Engine.Physics;
using Korvas.Engine.UI;
using Korvas.Game.Content;
using Korvas.Game.Events;
using Korvas.Game.Match;
using Korvas.Game.Squads;

namespace Korvas.Game.Ui.Battle;

/// <summary>
/// The placement marker of the plan phase: the squad's footprint (its formation and one free cell on
/// every side) following the pointer over the ground, green where the squad may stand (wholly inside
/// the placement area, clear of every squad) and red elsewhere; released on green it creates the squad
/// and pays its price.
/// </summary>
public sealed class SquadSpawnDummyController : Behaviour, IPlacementPreview
{
    public const string PlaceObjectTag = MapSceneBuilder.PlacementTag;
    public static readonly Color GreenColor = new(0.25f, 0.85f, 0.3f, 0.55f);
    public static readonly Color RedColor = new(0.9f, 0.2f, 0.15f, 0.55f);

    public bool IsSpawnPossible;
    public int SquadIdForSpawn;
    public int Cost;
    public Camera? BattleCamera;

    /// <summary>The marker is shown (its canvas is on).</summary>
    public bool Visible { get; private set; }
    /// <summary>Footprint on the ground: metres along X (depth of a squad facing along X) and along Z (its front).</summary>
    public Vector2 Footprint { get; private set; }
    public Color ImageColor { get; private set; } = RedColor;
    public bool Disabled { get; private set; }

    public ArmyPanel? Panel;

    public static SquadSpawnDummyController? Instance => World.Current?.Singletons.Get<SquadSpawnDummyController>();

    protected override void Awake()
    {
        World.Singletons.Set(this);
        World.Singletons.Set<IPlacementPreview>(this);
    }

    protected override void OnDestroy()
    {
        World.Singletons.Remove(this);
        World.Singletons.Remove<IPlacementPreview>(this);
    }

    public void SetupDummy(int squadID, int cost)
    {
        if (Disabled) return;
        SquadIdForSpawn = squadID;
        Cost = cost;
        var cells = SquadCalculations.CalculateSquadPlaceSize(squadID);
        Footprint = new Vector2(cells.Y, cells.X);
        CheckSituation();
        Visible = true;
    }

    /// <summary>A campaign mission in which the player cannot place squads turns the marker off.</summary>
    public void DisableSpawnDummy()
    {
        Disabled = true;
        Visible = false;
        SceneObject.SetActive(false);
    }

    public void OnDrag(Vector2 screen)
    {
        var cam = BattleCamera != null ? BattleCamera : CamerasManager.Instance?.BattleCamera;
        if (cam is null) return;
        if (!PhysicsWorld.Of(World).Raycast(cam.ScreenPointToRay(screen), float.PositiveInfinity, 1 << BattleLayers.GroundLayer, out var hit, includeTriggers: false)) return;
        Transform.Position = new Vector3(hit.Point.X, 0.1f, hit.Point.Z);
        CheckSituation();
    }

    public void OnPointerUp(Vector2 screen)
    {
        _ = screen;
        Panel?.EndHighlightPlacePosition();
        Visible = false;
        if (IsSpawnPossible) Spawn();
    }

    public void CheckSituation()
    {
        IsSpawnPossible = InsidePlacement() && !OverlapsSquad();
        ImageColor = IsSpawnPossible ? GreenColor : RedColor;
    }

    public void Spawn()
    {
        var spawner = World.Singletons.Get<ISquadSpawner>();
        if (spawner is null || MainGameManager.CurrentPlayState != MainGameManager.PlayState.PLAN) return;
        var coins = CoinsManager.Instance;
        if (coins is null || coins.CurrentFlag < Cost) return;
        var p = Transform.Position;
        spawner.CreateSquad(new Vector3(p.X, 0, p.Z), SquadIdForSpawn, false);
        coins.DecreaseCoinsValue(Cost);
        Panel?.CheckCost();
        EventManager.Of(World).OnBattleSquadSpawn();
    }

    private bool InsidePlacement()
    {
        var area = World.FindWithTag(PlaceObjectTag);
        if (area is null || !area.ActiveInHierarchy) return false;
        var local = area.GetComponent<BoxCollider>()?.Size ?? new Vector3(10, 0.1f, 10);
        var scale = area.Transform.LocalScale;
        var half = new Vector2(local.X * scale.X, local.Z * scale.Z) / 2;
        var c = area.Transform.Position;
        var p = Transform.Position;
        var f = Footprint / 2;
        return p.X - f.X >= c.X - half.X - 1e-3f && p.X + f.X <= c.X + half.X + 1e-3f
            && p.Z - f.Y >= c.Z - half.Y - 1e-3f && p.Z + f.Y <= c.Z + half.Y + 1e-3f;
    }

    private bool OverlapsSquad()
    {
        var p = Transform.Position;
        var f = Footprint / 2;
        foreach (var s in World.FindObjectsOfType<MultiplayerSquadHolder>())
        {
            var size = s.SelectionFrameSize != Vector2.Zero ? s.SelectionFrameSize : s.CalculateSquadRegion();
            // The region has a metre of margin all round and the footprint its free cell already:
            // the soldiers themselves are what the footprint must keep clear of. Squads face along X.
            var o = s.Transform.Position;
            var h = Vector2.Max(new Vector2(size.Y, size.X) - new Vector2(2f), Vector2.Zero) / 2;
            if (MathF.Abs(o.X - p.X) < f.X + h.X && MathF.Abs(o.Z - p.Z) < f.Y + h.Y) return true;
        }
        return false;
    }
}
