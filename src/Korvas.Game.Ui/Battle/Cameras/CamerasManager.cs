using Korvas.Engine;
using Korvas.Engine.Input;
using Korvas.Engine.Scenes;
using Korvas.Engine.UI;
using Korvas.Game.Content;
using Korvas.Game.Events;
using Korvas.Game.Match;
using Korvas.Game.Telemetry;

namespace Korvas.Game.Ui.Battle;

/// <summary>
/// Switches between the menus' entry camera and the battle camera, and knows the battle camera for
/// everyone who casts rays into the battle. A map scene's "Battle Camera" object is given its camera
/// and controller when the scene loads, so the local player's set-up finds them.
/// </summary>
public sealed class CamerasManager : Behaviour, IBattleCameras
{
    public const float BattleFieldOfView = 50f;

    public Canvas? MainCanvas;
    public Camera? CameraInEntryScene;
    public Camera? BattleCamera;

    public static CamerasManager? Instance => World.Current?.Singletons.Get<CamerasManager>();

    /// <summary>The battle camera is the one the player sees through.</summary>
    public bool IsBattleCameraActive => BattleCamera != null && BattleCamera.Enabled;

    Camera? IBattleCameras.BattleCamera => BattleCamera;

    protected override void Awake()
    {
        World.Singletons.Set(this);
        World.Singletons.Set<IBattleCameras>(this);
    }

    protected override void Start()
    {
        EventManager.Of(World).RoomToPlanSwitched.Subscribe(this, ChangeToBattleCamera);
        World.Scenes.SceneLoaded.Subscribe(this, DressBattleCamera);
    }

    protected override void OnDestroy()
    {
        World.Singletons.Remove(this);
        World.Singletons.Remove<IBattleCameras>(this);
    }

    /// <summary>Gives the scene's "Battle Camera" object a camera and its controller, once.</summary>
    public void DressBattleCamera(Scene scene)
    {
        var o = World.Find(MapSceneBuilder.BattleCameraName);
        if (o is null || o.Scene != scene) return;
        if (o.GetComponent<Camera>() is null)
        {
            var cam = o.AddComponent<Camera>();
            cam.FieldOfView = BattleFieldOfView;
            cam.Enabled = false;
        }
        if (o.GetComponent<MultiplayerCameraController>() is null) o.AddComponent<MultiplayerCameraController>();
    }

    public void ChangeToBattleCamera()
    {
        var o = World.Find(MapSceneBuilder.BattleCameraName);
        var cam = o?.GetComponent<Camera>();
        if (cam is null)
        {
            CrashReportManager.Of(World).SendError(CrashReportManager.Error.BattlePlanStateNoBattleCamera, "");
            return;
        }
        BattleCamera = cam;
        cam.Enabled = true;
        if (CameraInEntryScene != null) CameraInEntryScene.Enabled = false;
    }

    public void ChangeToEntryCamera()
    {
        if (CameraInEntryScene != null) CameraInEntryScene.Enabled = true;
        if (BattleCamera != null) BattleCamera.Enabled = false;
        if (MainCanvas != null)
        {
            MainCanvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
            MainCanvas.WorldCamera = CameraInEntryScene;
        }
    }

    /// <summary>The battle camera's controller, when a battle camera is known.</summary>
    public MultiplayerCameraController? BattleController =>
        BattleCamera != null ? BattleCamera.SceneObject.GetComponent<MultiplayerCameraController>() : null;
}
