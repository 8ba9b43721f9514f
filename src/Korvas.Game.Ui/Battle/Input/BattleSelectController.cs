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
    public const string TagGround = MapSceneBuilder.GroundTag;
    public const string TagSquad = "squad_selector";

    /// <summary>The first squad selected; orders go to every squad in <see cref="SelectedSquads"/>.</summary>
    public MultiplayerSquadHolder? SelectedSquad
    {
        get
        {
            Prune();
            return selected.Count > 0 ? selected[0] : null;
        }
    }

    public bool HitGround;
    public Vector3 CurrentTargetPoint;
    public bool IsSquadRotating;
    public int IgnoreMask;
    public MultiplayerCameraController? CameraController;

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
            Prune();
            return selected;
        }
    }

    protected override void Awake()
    {
        World.Singletons.Set(this);
        var layers = PhysicsWorld.Of(World).Layers;
        BattleLayers.Setup(PhysicsWorld.Of(World));
        IgnoreMask = ~((1 << layers.NameToLayer(BattleLayers.PlayerSoldier)) | (1 << layers.NameToLayer(BattleLayers.EnemySoldier)));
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
        if (SquadTablet.Instance is { } tablet) tablet.SelectController = this;
    }

    protected override void OnDestroy() => World.Singletons.Remove(this);

    private Camera? BattleCamera => CamerasManager.Instance?.BattleCamera;

    private MultiplayerCameraController? Controller =>
        CameraController != null ? CameraController : CamerasManager.Instance?.BattleController;

    public void HandleFingerDown(Finger finger)
    {
        if (!Enabled || input is null) return;
        if (finger.Source == FingerSource.MouseTwist || finger.StartedOverInterface || finger.IsOverInterface) return;
        if (input.Fingers.Count > 1) return;
        if (GetHitPoint(finger.ScreenPosition) is not { } hit) return;
        activeFinger = finger;
        // The box: with its key held anywhere, or in the classic scheme from the ground.
        bool boxKey = input.IsKeyDown(Korvas.Game.Services.GameSettingsStore.BoundKey(World, Korvas.Game.Services.BattleAction.BoxSelect));
        if (finger.Source == FingerSource.Mouse && (boxKey || ClassicScheme && SquadOf(hit.SceneObject) is null))
        {
            boxing = true;
            boxStart = boxEnd = finger.ScreenPosition;
            boxGround = IsGround(hit.SceneObject) ? hit.Point : null;
            HitGround = false;
            Controller?.FreezeCamera();
            return;
        }
        bool isSquad = SquadOf(hit.SceneObject) is not null;
        HitGround = IsGround(hit.SceneObject);
        if (isSquad)
        {
            var squad = SquadOf(hit.SceneObject)!;
            if (SelectedSquad is null)
            {
                Select(squad);
                return;
            }
            if (SquadCommands.IsAttackable(squad))
            {
                AttackEnemy(squad);
                return;
            }
            // An own squad: shift adds it, a plain click makes it the selection (a surrendered enemy does nothing).
            if (SquadCommands.IsCommandable(squad) && !selected.Contains(squad))
            {
                if (!input.Shift) Deselect();
                Select(squad);
                return;
            }
        }
        if (SelectedSquad is not null && HitGround)
        {
            CurrentTargetPoint = hit.Point;
            MoveBegan(hit.Point);
            // A queued move has no facing to turn by holding: it is given whole at the click.
            if (QueueModifier)
            {
                MoveEnd();
                HitGround = false;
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
        var squad = SelectedSquad;
        if (squad is null || SquadUI.Of(squad) is not { } ui || BattleCamera is not { } cam || input is null) return;
        if (!ui.TargetUICanvas)
        {
            SquadCommands.TurnInPlace(squad);
            ui.ShowTargetUI(true);
            IsSquadRotating = true;
        }
        Controller?.FreezeCamera();
        SquadCommands.RotateTargetUI(squad, rotate, cam, input);
        FollowPrimary(squad);
    }

    public void HandleFingerUp(Finger finger)
    {
        if (!ReferenceEquals(finger, activeFinger)) return;
        activeFinger = null;
        if (boxing)
        {
            boxing = false;
            Controller?.UnfreezeCamera();
            EndBox(finger.ScreenPosition);
            return;
        }
        if (HitGround)
        {
            if (SelectedSquad is not null) MoveEnd();
            Controller?.UnfreezeCamera();
        }
        else if (SelectedSquad is { } squad && IsSquadRotating)
        {
            IsSquadRotating = false;
            SquadUI.Of(squad)?.HideTargetUI();
            Controller?.UnfreezeCamera();
        }
    }

    protected override void Update()
    {
        Prune();
        if (input is null) return;
        // Right click: attack the enemy squad under the pointer.
        if (input.WasButtonClicked(PointerButton.Right) && SelectedSquad is not null && !input.PointerOverInterface
            && GetHitPoint(input.PointerPosition) is { } hit && SquadOf(hit.SceneObject) is { } enemy && SquadCommands.IsAttackable(enemy))
            AttackEnemy(enemy);
        TwistSelection();
    }

    // A right-button drag (or any two-finger twist) turns the selection where it stands, with the fingers.
    private void TwistSelection()
    {
        input!.GetFingers(FingerFilter.Default, twist);
        bool twistPair = twist.Count == 2 && twist[0].Source == FingerSource.MouseTwist && twist[0].Moved;
        var squad = SelectedSquad;
        if (!twistPair || squad is null || SquadUI.Of(squad) is not { } ui)
        {
            if (twisting)
            {
                twisting = false;
                if (squad is not null) SquadUI.Of(squad)?.HideTargetUI();
                Controller?.UnfreezeCamera();
            }
            return;
        }
        if (!twisting)
        {
            twisting = true;
            SquadCommands.TurnInPlace(squad, squad.TargetRotation);
            ui.ShowTargetUI(true);
            Controller?.FreezeCamera();
        }
        float angle = input.GetTwistDegrees(twist);
        if (angle != 0 && ui.TargetPoint is { } point)
        {
            // The marker takes half a twist; the mouse's twist is made for a full turn per drag.
            point.Rotate(angle * 2f);
            FollowPrimary(squad);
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
            if (boxGround is { } ground && SelectedSquad is not null)
            {
                CurrentTargetPoint = ground;
                MoveBegan(ground);
                MoveEnd();
            }
            return;
        }
        if (BattleCamera is not { } cam) return;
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
        foreach (var s in inside) Select(s);
    }

    /// <summary>The nearest hit under a screen point from the battle camera, soldiers left out.</summary>
    public RaycastHit? GetHitPoint(Vector2 screen)
    {
        if (BattleCamera is not { } cam) return null;
        var physics = PhysicsWorld.Of(World);
        var ray = cam.ScreenPointToRay(screen);
        if (!physics.Raycast(ray, float.PositiveInfinity, IgnoreMask, out var hit)) return null;
        // The placement area lies on the ground: what the player means is the ground under it.
        if (hit.SceneObject.CompareTag(MapSceneBuilder.PlacementTag) && !physics.Raycast(ray, float.PositiveInfinity, 1 << BattleLayers.GroundLayer, out hit, includeTriggers: false))
            return null;
        return hit;
    }

    public void Select(MultiplayerSquadHolder squadHolder)
    {
        if (!SquadCommands.IsCommandable(squadHolder) || selected.Contains(squadHolder)) return;
        selected.Add(squadHolder);
        SquadCommands.Select(squadHolder);
    }

    public void Deselect()
    {
        foreach (var s in selected) SquadCommands.Deselect(s);
        selected.Clear();
        IsSquadRotating = false;
    }

    public void MoveBegan(Vector3 tapPosition)
    {
        var primary = SelectedSquad;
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
        if (!Enabled || SelectedSquad is null || !float.IsFinite(ground.X + ground.Z)) return;
        var physics = PhysicsWorld.Of(World);
        var down = new Ray(new Vector3(ground.X, 500f, ground.Z), -Vector3.UnitY);
        if (physics.Raycast(down, 1000f, 1 << BattleLayers.GroundLayer, out var hit, includeTriggers: false)) ground = hit.Point;
        CurrentTargetPoint = ground;
        MoveBegan(ground);
        MoveEnd();
    }

    public void MoveEnd()
    {
        foreach (var s in selected) SquadCommands.Move(s, CurrentTargetPoint);
        // A queued move keeps the selection for the next one.
        if (QueueModifier) return;
        Deselect();
        SquadTablet.Instance?.HideTablet();
    }

    public void AttackEnemy(MultiplayerSquadHolder enemy)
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
    private void FollowPrimary(MultiplayerSquadHolder primary)
    {
        var rotation = primary.TargetRotation;
        foreach (var s in selected)
            if (!ReferenceEquals(s, primary)) SquadCommands.Turn(s, rotation);
    }

    // A squad that surrendered (or is gone) leaves the selection and loses its frame; the tablet of
    // a selection that empties so closes.
    private void Prune()
    {
        if (selected.Count == 0) return;
        for (int i = selected.Count - 1; i >= 0; i--)
        {
            var s = selected[i];
            if (s != null && !s.Surrender.IsSurrendered) continue;
            if (s != null) SquadCommands.Deselect(s);
            selected.RemoveAt(i);
        }
        if (selected.Count == 0)
        {
            IsSquadRotating = false;
            SquadTablet.Instance?.HideTablet();
        }
    }

    private static bool IsGround(SceneObject o) => o.CompareTag(TagGround);

    /// <summary>The squad controller of a tapped squad region or of its selector child.</summary>
    public static MultiplayerSquadHolder? SquadOf(SceneObject o)
    {
        if (o.GetComponent<MultiplayerSquadHolder>() is { } own) return own;
        var parent = o.Transform.Parent;
        return o.CompareTag(TagSquad) && parent is not null ? parent.SceneObject.GetComponent<MultiplayerSquadHolder>() : null;
    }
}
