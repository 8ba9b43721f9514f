/*
 * Keeps the ground area where the local player's squads are placed, and switches it on and off.
 * Awake registers the component as the world's singleton and prepares a renderer, a trigger
 * collider and a highlight plane, all off. SetupAtStart then fits the area to the map, side and
 * battle size and shows the grid, until the event subscribed to in Start hides it as the battle
 * begins. The highlight plane has its own switch and does not follow the grid.
 */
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

    public MeshRenderer? Renderer;
    public BoxCollider? SpawnCollider;
    public SceneObject? HighlightPlane;

    public static PlacePosition? Instance => World.Current?.Singletons.Get<PlacePosition>();

    public bool IsGridShown => Renderer is { Enabled: true } && SpawnCollider is { Enabled: true };
    public bool IsHighlighted => HighlightPlane is { } h && h && h.ActiveSelf;

    protected override void Awake()
    {
        World.Singletons.Set(this);
        SceneObject.Tag = MapSceneBuilder.PlacementTag;
        // A renderer assigned beforehand wins, then one already on the object; a new one is added
        // only when both are missing. The collider below follows the same order.
        Renderer ??= GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
        Renderer.Mesh = GridMesh;
        SpawnCollider ??= GetComponent<BoxCollider>() ?? SceneObject.AddComponent<BoxCollider>();
        SpawnCollider.IsTrigger = true;
        // A starting size only: SetupAtStart replaces it with the collider size of the map's
        // scaled area.
        SpawnCollider.Size = new System.Numerics.Vector3(10f, 0.1f, 10f);
        if (HighlightPlane is null)
        {
            HighlightPlane = World.CreateObject("highlight", SceneObject.Scene, Transform);
            HighlightPlane.AddComponent<MeshRenderer>().Mesh = HighlightMesh;
            HighlightPlane.SetActive(false);
        }
        // The grid stays hidden until SetupAtStart has placed it, so it does not show at an
        // unscaled position.
        Renderer.Enabled = false;
        SpawnCollider.Enabled = false;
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
        // With no game manager the area is scaled for a battle size of 0.
        var area = map.Placement(playerSide).ScaledFor(MainGameManager.Instance?.BattleSize ?? 0, map.GroundCenter, map.GroundSize);
        Transform.LocalScale = area.Scale;
        Transform.Position = area.Center;
        if (SpawnCollider is not null) SpawnCollider.Size = area.ColliderSize;
        ShowGrid();
    }

    public void ShowGrid() => SetGrid(true);

    public void HideGrid() => SetGrid(false);

    private void SetGrid(bool on)
    {
        // The battle event or a caller may arrive after destruction; the call then does nothing.
        if (IsDestroyed) return;
        if (Renderer) Renderer!.Enabled = on;
        if (SpawnCollider) SpawnCollider!.Enabled = on;
    }

    public void StartHighlightPlacePosition()
    {
        if (HighlightPlane is { } h && h && !h.ActiveSelf) h.SetActive(true);
    }

    public void EndHighlightPlacePosition()
    {
        if (HighlightPlane is { } h && h && h.ActiveSelf) h.SetActive(false);
    }
}
