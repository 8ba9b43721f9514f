using System.Collections;
using System.Numerics;
using Korvas.Engine;
using Korvas.Engine.Routines;
using Korvas.Game.Content;
using Korvas.Game.Events;

namespace Korvas.Game.Squads;

// The command side: selection, move, attack, turn and stop orders. Orders act on the commanding
// peer's controller only; the other player sees them through the replicated movement.
public sealed partial class MultiplayerSquadHolder
{
    public const float TargetPointHeight = 0.1f;
    public const float StopDistance = 1f;
    public const double HighlightSeconds = 1.0;

    /// <summary>The enemy squad this squad was ordered to attack.</summary>
    public MultiplayerSquadHolder? CurrentEnemyHolder;

    /// <summary>The marker where the player tapped; created with the first move order.</summary>
    public SceneObject? TargetPointObject;

    private SquadDistanceController? distanceController;

    /// <summary>Moves queued after the present one; a few at most.</summary>
    public const int MaxQueuedMoves = 8;

    private readonly List<(Vector3 Point, Quaternion? Facing, bool KeepFacing)> queuedMoves = new();

    /// <summary>The moves waiting for the present one to end, first first.</summary>
    public IReadOnlyList<(Vector3 Point, Quaternion? Facing, bool KeepFacing)> QueuedMoves => queuedMoves;

    /// <summary>The squad walks with its facing kept (the order said so) rather than turning along its path.</summary>
    public bool KeepsFacing { get; set; }

    /// <summary>The squad is on its way to a ground point.</summary>
    public bool IsWalking => DestinationObject != null && !DestinationObject.CompareTag(SquadPlayerTag);

    /// <summary>Puts a move after the present ones; false when the queue is full.</summary>
    public bool QueueMove(Vector3 point, Quaternion? facing, bool keepFacing)
    {
        if (queuedMoves.Count >= MaxQueuedMoves) return false;
        queuedMoves.Add((point, facing, keepFacing));
        return true;
    }

    public void ClearQueuedMoves() => queuedMoves.Clear();

    // The present move ended: the next queued one starts from here.
    private void NextQueuedMove()
    {
        if (queuedMoves.Count == 0)
        {
            KeepsFacing = false;
            return;
        }
        var (point, facing, keep) = queuedMoves[0];
        queuedMoves.RemoveAt(0);
        KeepsFacing = keep;
        MoveTapDown(point, !AISquad && IsSelected, keep ? facing ?? Transform.Rotation : facing);
    }

    /// <summary>The squad's selection frame is shown (selected by the player, or highlighted as a target).</summary>
    public bool IsSelected { get; private set; }

    /// <summary>Shown for a second when the squad is made the target of an attack order.</summary>
    public bool IsHighlighted { get; private set; }

    /// <summary>The target marker is shown.</summary>
    public bool IsTargetPointShown { get; private set; }

    /// <summary>The range circles of a shooting squad are shown.</summary>
    public bool AreRangeCirclesShown { get; private set; }

    /// <summary>Raised when the selection frame, highlight, target marker or range circles change; the overlay follows.</summary>
    public GameEvent SelectionChanged { get; } = new();

    /// <summary>The archery controller of a shooting squad; none for melee squads.</summary>
    public SquadDistanceController? SquadDistanceController
    {
        get
        {
            if (CombatType != FightData.CombatFar) return null;
            distanceController ??= GetComponent<SquadDistanceController>();
            return distanceController;
        }
    }

    /// <summary>The squad can take orders from the player here: commanded here, not the bot's, not surrendered.</summary>
    public bool CanBeCommanded => HasControl && !AISquad && !Surrender.IsSurrendered && !IsDestroyed;

    public void Select()
    {
        IsSelected = true;
        if (DestinationObject != null) ShowDestinationUI();
        if (CombatType == FightData.CombatFar) AreRangeCirclesShown = true;
        SelectionChanged.Raise();
        EventManager.Of(World).OnBattleSquadTapOwn();
    }

    public void Deselect()
    {
        IsSelected = false;
        IsTargetPointShown = false;
        if (CombatType == FightData.CombatFar) AreRangeCirclesShown = false;
        SelectionChanged.Raise();
    }

    public void ShowDestinationUI()
    {
        var destination = DestinationObject;
        if (destination == null) return;
        if (!destination.CompareTag(SquadPlayerTag)) IsTargetPointShown = true;
        else if (destination.GetComponent<MultiplayerSquadHolder>() is { } other) HighlightEnemy(other);
        SelectionChanged.Raise();
    }

    /// <summary>Shows the other squad's frame for a second.</summary>
    public void HighlightEnemy(MultiplayerSquadHolder enemyHolder)
    {
        if (enemyHolder == null) return;
        enemyHolder.SetHighlighted(true);
        StartRoutine(Unhighlight(enemyHolder));
    }

    private IEnumerator Unhighlight(MultiplayerSquadHolder enemyHolder)
    {
        yield return Wait.Seconds(HighlightSeconds);
        if (enemyHolder != null) enemyHolder.SetHighlighted(false);
    }

    private void SetHighlighted(bool on)
    {
        IsHighlighted = on;
        SelectionChanged.Raise();
    }

    private SceneObject TargetPoint()
    {
        if (TargetPointObject == null) TargetPointObject = World.CreateObject(SceneObject.Name + "_target_point");
        return TargetPointObject!;
    }

    /// <summary>
    /// The move order: the marker goes to the tapped point, the squad will face <paramref name="rotation"/>
    /// (or from itself toward the point), a shooting squad drops its target, and a path is found.
    /// </summary>
    public void MoveTapDown(Vector3 tapPosition, bool showUI, Quaternion? rotation = null)
    {
        var marker = TargetPoint();
        marker.Transform.Position = new Vector3(tapPosition.X, TargetPointHeight, tapPosition.Z);
        Quaternion facing;
        if (rotation is { } given) facing = given;
        else
        {
            var to = new Vector3(tapPosition.X, 0f, tapPosition.Z) - Transform.Position;
            to.Y = 0f;
            if (to.LengthSquared() > 1e-8f) marker.Transform.Rotation = Facing.YawToward(to);
            facing = marker.Transform.Rotation;
        }
        marker.Transform.Rotation = facing;
        TargetRotation = facing;
        IsTargetPointShown = showUI;
        SquadDistanceController?.CancelOrders();
        DestinationObject = marker;
        CalculatePath();
        SelectionChanged.Raise();
    }

    /// <summary>The finger lifted after a move order (the order itself was given on touch).</summary>
    public void Move(Vector3 tapPosition)
    {
        _ = tapPosition;
        EventManager.Of(World).OnBattleSquadMove();
    }

    /// <summary>The attack order: a melee squad follows the enemy squad, a shooting squad shoots at it.</summary>
    public void Attack(SceneObject enemy)
    {
        if (enemy == null || enemy.GetComponent<MultiplayerSquadHolder>() is not { } enemyHolder || ReferenceEquals(enemyHolder, this)) return;
        CurrentEnemyHolder = enemyHolder;
        if (!AISquad) HighlightEnemy(enemyHolder);
        if (CombatType == FightData.CombatClose)
        {
            DestinationObject = enemy;
            CalculatePath();
        }
        else if (SquadDistanceController is { } archery)
        {
            archery.EnemySquadHolder = enemyHolder;
            var to = enemy.Transform.Position - Transform.Position;
            to.Y = 0f;
            if (to.LengthSquared() > 1e-8f) TargetRotation = Facing.YawToward(to);
        }
        if (!AISquad) EventManager.Of(World).OnBattleSquadAttack();
    }

    /// <summary>Puts the target marker under the squad and shows it, for the turn gesture.</summary>
    public void RotateSquad()
    {
        var marker = TargetPoint();
        var p = Transform.Position;
        marker.Transform.Position = new Vector3(p.X, TargetPointHeight, p.Z);
        IsTargetPointShown = true;
        SelectionChanged.Raise();
    }

    /// <summary>The turn gesture turned the marker to <paramref name="rotation"/>; the squad faces that way once it stands.</summary>
    public void RotateTargetUI(Quaternion rotation)
    {
        var marker = TargetPoint();
        marker.Transform.Rotation = rotation;
        TargetRotation = marker.Transform.Rotation;
    }

    /// <summary>The stop order: a squad on the way stops 1 m further on; a shooting squad drops its target.</summary>
    public void CancelOrders()
    {
        var destination = DestinationObject;
        if (destination != null)
        {
            var position = Transform.Position;
            var dir = destination.Transform.Position - position;
            dir.Y = 0f;
            float len = dir.Length();
            var point = len < 1e-5f ? position : position + dir / len * StopDistance;
            MoveTapDown(point, false);
        }
        SquadDistanceController?.CancelOrders();
    }

    partial void OrdersTick()
    {
        Surrender.RememberHome();
        var enemy = CurrentEnemyHolder;
        if (enemy is null) return;
        if (enemy == null)
        {
            // The attacked squad is gone altogether.
            CurrentEnemyHolder = null;
            return;
        }
        if (!enemy.Surrender.IsSurrendered) return;
        CancelOrders();
        CurrentEnemyHolder = null;
    }

    protected override void OnDestroy()
    {
        if (TargetPointObject != null) World.Destroy(TargetPointObject);
    }
}
