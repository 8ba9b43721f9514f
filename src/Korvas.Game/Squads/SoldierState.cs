/*
 * Turns a soldier's speed, close combat flag, shots and death into one state and its animation
 * clip. SoldierMover calls MovingControl as it measures speed, and SoldierCombat calls
 * FightControl when its combat flag is set. These, like DistanceAttack and ShowDeath, pass a
 * request to DefineState, which may refuse it or adjust it for raised shields. An accepted state
 * goes through the CurrentState setter, which cross-fades to the matching clip. Once IsDead is
 * set, DefineState refuses every request.
 */
using System.Collections;
using Korvas.Engine;
using Korvas.Engine.Animation;
using Korvas.Engine.Routines;

namespace Korvas.Game.Squads;

/// <summary>
/// Chooses the body's clip from what the soldier does. Runs on every peer from what that peer sees;
/// nothing here is replicated.
/// </summary>
public sealed class SoldierState : Behaviour
{
    // The shield variants are the plain state plus one.
    public enum State { Idle = 0, IdleWithShield = 1, Walk = 2, WalkShield = 3, Run = 4, RunWithShield = 5, AttackClose = 6, AttackDistance = 7, Death = 8 }

    public const string Moving = "moving";
    public const string Fighting = "fighting";
    public const string DistanceAttackParameter = "distance_attack";
    public const string DeathParameter = "death";
    public const string IdleShieldClip = "idle_shield";
    public const float MovingSpeed = 0.1f;
    public const float RunSpeed = 1.1f;
    public const float ShotSeconds = 3f;

    public string Idle = "idle";
    public string Walk = "walk";
    public string WalkShield = "walk_shield";
    public string RunString = "walk";
    public string RunWithShieldString = "walk_shield";
    public string AttackClose = "attack_close";
    public string AttackDistance = "attack_distance";
    public string Death = "death";

    public State CurrentStateRaw = State.Idle;
    public bool IsMoving;
    public bool IsDead;
    public bool IsDistanceAttack;
    public int TempAnimationIndex;
    public Soldier? Soldier;

    public State CurrentState
    {
        get => CurrentStateRaw;
        set
        {
            // There is no equality test here, so assigning the same state again starts its
            // cross-fade again.
            CurrentStateRaw = value;
            OnChangeSoldierState();
        }
    }

    private ClipPlayer? Animator => Soldier?.BodyAnimator;

    /// <summary>Blend time between clips, seconds.</summary>
    public float CrossFadeSeconds = 0.2f;

    protected override void Start()
    {
        // Bodies without a run clip keep the walk clip for running.
        if (Animator?.HasClip("run") == true) RunString = "run";
    }

    public string ClipOf(State state) => state switch
    {
        State.Idle => Idle,
        State.IdleWithShield => IdleShieldClip,
        State.Walk => Walk,
        State.WalkShield => WalkShield,
        State.Run => RunString,
        State.RunWithShield => RunWithShieldString,
        State.AttackClose => AttackClose,
        State.AttackDistance => AttackDistance,
        State.Death => Death + "_" + TempAnimationIndex.ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => Idle,
    };

    private void OnChangeSoldierState()
    {
        Animator?.CrossFade(ClipOf(CurrentStateRaw), CrossFadeSeconds);
        if (CurrentStateRaw == State.Death) Soldier?.HandBodyOver();
    }

    public void MovingControl()
    {
        // RealSpeed's setter calls this before storing its new value, so this is the previous
        // tick's speed.
        float speed = Soldier?.SoldierMover?.RealSpeedRaw ?? 0f;
        bool moving = speed > MovingSpeed;
        bool turning = Soldier?.SquadHolder is { } holder && holder.IsRotating;
        // Both limits are strict: 0.1 still counts as standing and 1.1 as walking. At 1.5 he runs,
        // unless his squad is rotating, which keeps him at a walk.
        State wanted = !moving ? State.Idle : speed <= RunSpeed || turning ? State.Walk : State.Run;
        // Must be set before DefineState, because AttackIfStanding reads it.
        IsMoving = moving;
        if (CurrentStateRaw != wanted) DefineState(Moving, IsMoving, wanted);
    }

    public void FightControl(bool isInCloseCombat)
    {
        // The state passed with Fighting is ignored; DefineState picks the attack, or has
        // MovingControl choose by speed when combat ends.
        if (isInCloseCombat && CurrentStateRaw != State.AttackClose) DefineState(Fighting, true, State.Idle);
        else if (!isInCloseCombat && CurrentStateRaw == State.AttackClose) DefineState(Fighting, false, State.Idle);
    }

    public void DistanceAttack()
    {
        if (IsDistanceAttack) return;
        DefineState(DistanceAttackParameter, true, State.Idle);
        IsDistanceAttack = true;
        StartRoutine(ClearShot());
    }

    private IEnumerator ClearShot()
    {
        yield return Wait.GameSeconds(ShotSeconds);
        // Only the block on movement requests ends here. The shot state stays until a later
        // MovingControl replaces it.
        IsDistanceAttack = false;
    }

    /// <summary>Swaps the clip for the squad's shields without changing the state.</summary>
    public void ShieldsUpdate()
    {
        if (IsDead || Soldier?.SquadHolder is not { } holder) return;
        bool shields = holder.Shields.IsShieldRaised;
        // A standing man's state can stay Idle when shields go up, and MovingControl would then
        // see no change, so the clip is swapped directly. A man standing in close combat keeps his
        // current clip.
        if (IsMoving) Animator?.CrossFade(shields ? WalkShield : Walk, CrossFadeSeconds);
        else if (!InCloseCombat) Animator?.CrossFade(shields ? IdleShieldClip : Idle, CrossFadeSeconds);
    }

    public void ShowDeath(int animationIndex)
    {
        // Plays at a random speed from 0.5 up to just under 1, so that a draw of 0.4 gives 0.7.
        if (Animator is { } animator) animator.Speed = 0.5f + (float)World.Random.NextDouble() * 0.5f;
        // ClipOf builds the death clip's name from this index, so it is stored before the state
        // changes; 2 gives "death_2".
        TempAnimationIndex = animationIndex;
        DefineState(DeathParameter, true, State.Idle);
        // Set last, since DefineState would otherwise refuse the death state itself.
        IsDead = true;
    }

    private bool InCloseCombat => Soldier?.SoldierCombat is { } combat && combat.InCloseCombatRaw;

    public void DefineState(string parameter, bool value, State newState)
    {
        if (Soldier?.SquadHolder is not { } holder || IsDead) return;
        // While a shot is running, movement cannot replace its clip, but fighting and death still
        // can.
        if (IsDistanceAttack && parameter == Moving) return;
        switch (parameter)
        {
            case Moving when value:
                // Relies on each shield variant following its plain state in the enum: Walk (2)
                // becomes WalkShield (3), Run (4) becomes RunWithShield (5).
                CurrentState = holder.Shields.IsShieldRaised ? newState + 1 : newState;
                return;
            case Moving:
                if (!InCloseCombat) CurrentState = holder.Shields.IsShieldRaised ? State.IdleWithShield : State.Idle;
                else AttackIfStanding();
                return;
            case DistanceAttackParameter:
                if (value) CurrentState = State.AttackDistance;
                return;
            case DeathParameter:
                CurrentState = State.Death;
                return;
            case Fighting when value:
                AttackIfStanding();
                return;
            case Fighting:
                MovingControl();
                return;
        }
    }

    private void AttackIfStanding()
    {
        // A man who enters combat on the move keeps his walk or run. When his speed drops,
        // MovingControl comes back here through the Moving case and the attack starts then.
        if (IsMoving) return;
        CurrentState = State.AttackClose;
    }
}
