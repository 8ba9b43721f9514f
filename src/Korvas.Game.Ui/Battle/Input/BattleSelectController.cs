using System.Numerics;
using Korvas.Engine;
using Korvas.Engine.Input;
using Korvas.Engine.Physics;
using Korvas.Engine.UI;
using Korvas.Game.Content;
using Korvas.Game.Services;
using Korvas.Game.Squads;

namespace Korvas.Game.Ui.Battle;

/// <summary>
/// Turns fingers on the battle view into squad commands: tap an own squad to select it, tap the
/// ground to send the selection there (holding turns the facing at the destination), hold on the
/// selected squad to turn it in place, tap an enemy squad to attack it. Keeps the battle camera
/// still while a command gesture is held and closes the squad tablet once an order is given.
/// On the desktop a right click on an enemy squad attacks, a right-button drag turns the selection
/// in place, shift with a left click adds a squad to the selection, shift with a click on the ground
/// queues the move after the present one, and alt with it (or the setting) keeps the facing on the way.
/// </summary>
public sealed class BattleSelectController : Behaviour
{
    public const string tag_ground = MapSceneBuilder.GroundTag;
    public const string tag_squad = "squad_selector";

    /// <summary>The first squad selected; orders go to every squad in <see cref="SelectedSquads"/>.</summary>
    public MultiplayerSquadHolder? selectedSquad
    {
        get
        {
            prune();
            return selected.Count > 0 ? selected[0] : null;
        }
    }

    public bool hitGround;
    public Vector3 currentTargetPoint;
    public bool isSquadRotating;
    public int ignoreMask;
    public MultiplayerCameraController? cameraController;

    private readonly List<MultiplayerSquadHolder> selected = new();
    private readonly List<Finger> twist = new();
    private readonly CustomRotate rotate = new();
    private InputSystem? input;
    private Finger? activeFinger;
    private bool twisting;
    private bool boxing;
    private Vector2 boxStart, boxEnd;

    /// <summary>A drag shorter than this is a click, not a box.</summary>
    public const float BoxMinPixels = 8f;

    /// <summary>The selection box being dragged, in screen pixels, or null.</summary>
    public Rect? SelectionBox => boxing ? Rect.FromMinMax(Vector2.Min(boxStart, boxEnd), Vector2.Max(boxStart, boxEnd)) : null;

    /// <summary>The "classic RTS" scheme: a plain left drag from the ground draws the box (the settings' choice).</summary>
    public bool ClassicScheme => World.Singletons.Get<Korvas.Game.Services.GameSettingsStore>()?.Current.ClassicScheme ?? false;

    public static BattleSelectController? Instance => World.Current?.Singletons.Get<BattleSelectController>();

    public IReadOnlyList<MultiplayerSquadHolder> SelectedSquads
    {
        get
        {
            prune();
            return selected;
        }
    }

    protected override void Awake()
    {
        World.Singletons.Set(this);
        var layers = PhysicsWorld.Of(World).Layers;
        BattleLayers.Setup(PhysicsWorld.Of(World));
        ignoreMask = ~((1 << layers.NameToLayer(BattleLayers.PlayerSoldier)) | (1 << layers.NameToLayer(BattleLayers.EnemySoldier)));
    }

    protected override void Start()
    {
        input = World.GetSystem<InputSystem>();
        if (input is not null)
        {
            input.FingerDown.Subscribe(this, HandleFingerDown);
            input.FingerUpdate.Subscribe(this, HandleFingerUpdate);
            input.FingerUp.Subscribe(this, HandleFingerUp);
        }
        if (SquadTablet.Instance is { } tablet) tablet.selectController = this;
    }

    protected override void OnDestroy() => World.Singletons.Remove(this);

    private Camera? battleCamera => CamerasManager.Instance?.battleCamera;

    private MultiplayerCameraController? controller =>
        cameraController != null ? cameraController : CamerasManager.Instance?.BattleController;

    public void HandleFingerDown(Finger finger)
    {
        if (!Enabled || input is null) return;
        if (finger.Source == FingerSource.MouseTwist || finger.StartedOverInterface || finger.IsOverInterface) return;
        if (input.Fingers.Count > 1) return;
        if (getHitPoint(finger.ScreenPosition) is not { } hit) return;
        activeFinger = finger;
        // The box: with its key held anywhere, or in the classic scheme from the ground.
        bool boxKey = input.IsKeyDown(Korvas.Game.Services.GameSettingsStore.BoundKey(World, Korvas.Game.Services.BattleAction.BoxSelect));
        if (finger.Source == FingerSource.Mouse && (boxKey || ClassicScheme && SquadOf(hit.SceneObject) is null))
        {
            boxing = true;
            boxStart = boxEnd = finger.ScreenPosition;
            boxGround = IsGround(hit.SceneObject) ? hit.Point : null;
            hitGround = false;
            controller?.FreezeCamera();
            return;
        }
        bool isSquad = SquadOf(hit.SceneObject) is not null;
        hitGround = IsGround(hit.SceneObject);
        if (isSquad)
        {
            var squad = SquadOf(hit.SceneObject)!;
            if (selectedSquad is null)
            {
                select(squad);
                return;
            }
            if (SquadCommands.IsAttackable(squad))
            {
                attackEnemy(squad);
                return;
            }
            // An own squad: shift adds it, a plain click makes it the selection (a surrendered enemy does nothing).
            if (SquadCommands.IsCommandable(squad) && !selected.Contains(squad))
            {
                if (!input.Shift) Deselect();
                select(squad);
                return;
            }
        }
        if (selectedSquad is not null && hitGround)
        {
            currentTargetPoint = hit.Point;
            moveBegan(hit.Point);
            // A queued move has no facing to turn by holding: it is given whole at the click.
            if (QueueModifier)
            {
                moveEnd();
                hitGround = false;
                activeFinger = null;
            }
        }
    }

    /// <summary>Shift with a move: it goes after the squads' present moves.</summary>
    public bool QueueModifier => input?.Shift == true;

    /// <summary>Alt with a move, or the settings' choice: the squads walk keeping their facing.</summary>
    public bool KeepFacingModifier =>
        input?.Alt == true || World.Singletons.Get<Korvas.Game.Services.GameSettingsStore>()?.Current.KeepFacing == true;

    public void HandleFingerUpdate(Finger finger)
    {
        if (boxing && ReferenceEquals(finger, activeFinger))
        {
            boxEnd = finger.ScreenPosition;
            return;
        }
        if (!Enabled || !ReferenceEquals(finger, activeFinger) || !finger.Old) return;
        var squad = selectedSquad;
        if (squad is null || SquadUI.Of(squad) is not { } ui || battleCamera is not { } cam || input is null) return;
        if (!ui.targetUICanvas)
        {
            SquadCommands.TurnInPlace(squad);
            ui.ShowTargetUI(true);
            isSquadRotating = true;
        }
        controller?.FreezeCamera();
        SquadCommands.RotateTargetUI(squad, rotate, cam, input);
        followPrimary(squad);
    }

    public void HandleFingerUp(Finger finger)
    {
        if (!ReferenceEquals(finger, activeFinger)) return;
        activeFinger = null;
        if (boxing)
        {
            boxing = false;
            controller?.UnfreezeCamera();
            EndBox(finger.ScreenPosition);
            return;
        }
        if (hitGround)
        {
            if (selectedSquad is not null) moveEnd();
            controller?.UnfreezeCamera();
        }
        else if (selectedSquad is { } squad && isSquadRotating)
        {
            isSquadRotating = false;
            SquadUI.Of(squad)?.HideTargetUI();
            controller?.UnfreezeCamera();
        }
    }

    protected override void Update()
    {
        prune();
        if (input is null) return;
        // Right click: attack the enemy squad under the pointer.
        if (input.WasButtonClicked(PointerButton.Right) && selectedSquad is not null && !input.PointerOverInterface
            && getHitPoint(input.PointerPosition) is { } hit && SquadOf(hit.SceneObject) is { } enemy && SquadCommands.IsAttackable(enemy))
            attackEnemy(enemy);
        twistSelection();
    }

    // A right-button drag (or any two-finger twist) turns the selection where it stands, with the fingers.
    private void twistSelection()
    {
        input!.GetFingers(FingerFilter.Default, twist);
        bool twistPair = twist.Count == 2 && twist[0].Source == FingerSource.MouseTwist && twist[0].Moved;
        var squad = selectedSquad;
        if (!twistPair || squad is null || SquadUI.Of(squad) is not { } ui)
        {
            if (twisting)
            {
                twisting = false;
                if (squad is not null) SquadUI.Of(squad)?.HideTargetUI();
                controller?.UnfreezeCamera();
            }
            return;
        }
        if (!twisting)
        {
            twisting = true;
            SquadCommands.TurnInPlace(squad, squad.TargetRotation);
            ui.ShowTargetUI(true);
            controller?.FreezeCamera();
        }
        float angle = input.GetTwistDegrees(twist);
        if (angle != 0 && ui.TargetPoint is { } point)
        {
            // The marker takes half a twist; the mouse's twist is made for a full turn per drag.
            point.Rotate(angle * 2f);
            followPrimary(squad);
        }
    }

    private Vector3? boxGround;

    // A real box selects the own squads whose middle lies in it (shift adds them); a click-sized one
    // in the classic scheme is the click on the ground it would have been.
    private void EndBox(Vector2 end)
    {
        boxEnd = end;
        var box = Rect.FromMinMax(Vector2.Min(boxStart, boxEnd), Vector2.Max(boxStart, boxEnd));
        if (box.Width < BoxMinPixels && box.Height < BoxMinPixels)
        {
            if (boxGround is { } ground && selectedSquad is not null)
            {
                currentTargetPoint = ground;
                moveBegan(ground);
                moveEnd();
            }
            return;
        }
        if (battleCamera is not { } cam) return;
        bool add = input?.Shift == true;
        var inside = new List<MultiplayerSquadHolder>();
        foreach (var s in World.FindObjectsOfType<MultiplayerSquadHolder>())
        {
            if (!SquadCommands.IsCommandable(s)) continue;
            var p = cam.WorldToScreenPoint(s.Transform.Position);
            if (p.Z > 0 && box.Contains(new Vector2(p.X, p.Y))) inside.Add(s);
        }
        if (inside.Count == 0 && add) return;
        if (!add) Deselect();
        foreach (var s in inside) select(s);
    }

    /// <summary>The nearest hit under a screen point from the battle camera, soldiers left out.</summary>
    public RaycastHit? getHitPoint(Vector2 screen)
    {
        if (battleCamera is not { } cam) return null;
        var physics = PhysicsWorld.Of(World);
        var ray = cam.ScreenPointToRay(screen);
        if (!physics.Raycast(ray, float.PositiveInfinity, ignoreMask, out var hit)) return null;
        // The placement area lies on the ground: what the player means is the ground under it.
        if (hit.SceneObject.CompareTag(MapSceneBuilder.PlacementTag) && !physics.Raycast(ray, float.PositiveInfinity, 1 << BattleLayers.GroundLayer, out hit, includeTriggers: false))
            return null;
        return hit;
    }

    public void select(MultiplayerSquadHolder squadHolder)
    {
        if (!SquadCommands.IsCommandable(squadHolder) || selected.Contains(squadHolder)) return;
        selected.Add(squadHolder);
        SquadCommands.Select(squadHolder);
    }

    public void Deselect()
    {
        foreach (var s in selected) SquadCommands.Deselect(s);
        selected.Clear();
        isSquadRotating = false;
    }

    public void moveBegan(Vector3 tapPosition)
    {
        var primary = selectedSquad;
        if (primary is null) return;
        bool queued = QueueModifier, keep = KeepFacingModifier;
        foreach (var s in selected)
        {
            // The others keep their place beside the first squad.
            var offset = s.Transform.Position - primary.Transform.Position;
            offset.Y = 0;
            if (queued || keep) SquadCommands.MoveTapDown(s, tapPosition + offset, queued, keep);
            else SquadCommands.MoveTapDown(s, tapPosition + offset);
        }
    }

    /// <summary>
    /// The selection goes to a ground point given another way than a click on it (the minimap's right
    /// click): the same order a click on that ground gives.
    /// </summary>
    public void SendTo(Vector3 ground)
    {
        if (!Enabled || selectedSquad is null || !float.IsFinite(ground.X + ground.Z)) return;
        var physics = PhysicsWorld.Of(World);
        var down = new Ray(new Vector3(ground.X, 500f, ground.Z), -Vector3.UnitY);
        if (physics.Raycast(down, 1000f, 1 << BattleLayers.GroundLayer, out var hit, includeTriggers: false)) ground = hit.Point;
        currentTargetPoint = ground;
        moveBegan(ground);
        moveEnd();
    }

    public void moveEnd()
    {
        foreach (var s in selected) SquadCommands.Move(s, currentTargetPoint);
        // A queued move keeps the selection for the next one.
        if (QueueModifier) return;
        Deselect();
        SquadTablet.Instance?.HideTablet();
    }

    public void attackEnemy(MultiplayerSquadHolder enemy)
    {
        foreach (var s in selected) SquadCommands.Attack(s, enemy);
        Deselect();
        SquadTablet.Instance?.HideTablet();
    }

    /// <summary>Cancels the orders of the selection (the tablet's cancel button).</summary>
    public void CancelOrders()
    {
        foreach (var s in selected) SquadCommands.CancelOrders(s);
    }

    // The other selected squads take the first one's facing.
    private void followPrimary(MultiplayerSquadHolder primary)
    {
        var rotation = primary.TargetRotation;
        foreach (var s in selected)
            if (!ReferenceEquals(s, primary)) SquadCommands.Turn(s, rotation);
    }

    // A squad that surrendered (or is gone) leaves the selection and loses its frame; the tablet of
    // a selection that empties so closes.
    private void prune()
    {
        if (selected.Count == 0) return;
        for (int i = selected.Count - 1; i >= 0; i--)
        {
            var s = selected[i];
            if (s != null && !s.Surrender.isSquadSurrender) continue;
            if (s != null) SquadCommands.Deselect(s);
            selected.RemoveAt(i);
        }
        if (selected.Count == 0)
        {
            isSquadRotating = false;
            SquadTablet.Instance?.HideTablet();
        }
    }

    private static bool IsGround(SceneObject o) => o.CompareTag(tag_ground);

    /// <summary>The squad controller of a tapped squad region or of its selector child.</summary>
    public static MultiplayerSquadHolder? SquadOf(SceneObject o)
    {
        if (o.GetComponent<MultiplayerSquadHolder>() is { } own) return own;
        var parent = o.Transform.Parent;
        return o.CompareTag(tag_squad) && parent is not null ? parent.SceneObject.GetComponent<MultiplayerSquadHolder>() : null;
    }
}
