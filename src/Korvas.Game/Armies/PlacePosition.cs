using Korvas.Engine;
using Korvas.Engine.Physics;
using Korvas.Engine.Rendering;
using Korvas.Game.Content;
using Korvas.Game.Events;
using Korvas.Game.Match;

namespace Korvas.Game.Armies;

/// <summary>
/// The local player's placement area on the battle map: a grid over a flat box collider tagged
/// "placet_for_spawn" that the army panel's marker must overlap, and a plane lit while a squad is dragged.
/// </summary>
public sealed class PlacePosition : Behaviour, IPlacementArea
{
    public const string GridMesh = "placement_grid";
    public const string HighlightMesh = "placement_highlight";

    public MeshRenderer? renderer;
    public BoxCollider? spawnCollider;
    public SceneObject? highlightPlane;

    public static PlacePosition? Instance => World.Current?.Singletons.Get<PlacePosition>();

    public bool IsGridShown => renderer is { Enabled: true } && spawnCollider is { Enabled: true };
    public bool IsHighlighted => highlightPlane is { } h && h && h.ActiveSelf;

    protected override void Awake()
    {
        World.Singletons.Set(this);
        SceneObject.Tag = MapSceneBuilder.PlacementTag;
        renderer ??= GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
        renderer.Mesh = GridMesh;
        spawnCollider ??= GetComponent<BoxCollider>() ?? SceneObject.AddComponent<BoxCollider>();
        spawnCollider.IsTrigger = true;
        spawnCollider.Size = new System.Numerics.Vector3(10f, 0.1f, 10f);
        if (highlightPlane is null)
        {
            highlightPlane = World.CreateObject("highlight", SceneObject.Scene, Transform);
            highlightPlane.AddComponent<MeshRenderer>().Mesh = HighlightMesh;
            highlightPlane.SetActive(false);
        }
        renderer.Enabled = false;
        spawnCollider.Enabled = false;
    }

    protected override void Start() => EventManager.Of(World).BattleTimerToBattleSwitch.Subscribe(this, HideGrid);

    /// <summary>Places and sizes the area for the map and the local side, then shows it.</summary>
    public void SetupAtStart(int mapID, FightData.SpawnSide playerSide)
    {
        var maps = LevelManager.Instance?.Maps ?? World.Singletons.Get<MapCatalogue>();
        if (maps is null)
        {
            World.Log.Write(LogLevel.Error, "placement area: no map catalogue");
            return;
        }
        var map = maps.Get((int)LevelManager.GetMapByID(mapID));
        var area = map.Placement(playerSide).ScaledFor(MainGameManager.instance?.BattleSize ?? 0, map.GroundCenter, map.GroundSize);
        Transform.LocalScale = area.Scale;
        Transform.Position = area.Center;
        if (spawnCollider is not null) spawnCollider.Size = area.ColliderSize;
        ShowGrid();
    }

    public void ShowGrid() => SetGrid(true);

    public void HideGrid() => SetGrid(false);

    private void SetGrid(bool on)
    {
        if (IsDestroyed) return;
        if (renderer) renderer!.Enabled = on;
        if (spawnCollider) spawnCollider!.Enabled = on;
    }

    public void StartHighlightPlacePosition()
    {
        if (highlightPlane is { } h && h && !h.ActiveSelf) h.SetActive(true);
    }

    public void EndHighlightPlacePosition()
    {
        if (highlightPlane is { } h && h && h.ActiveSelf) h.SetActive(false);
    }
}
