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

    public string idle = "idle";
    public string walk = "walk";
    public string walk_shield = "walk_shield";
    public string runString = "walk";
    public string runWithShieldString = "walk_shield";
    public string attack_close = "attack_close";
    public string attack_distance = "attack_distance";
    public string death = "death";

    public State currentState = State.Idle;
    public bool isMoving;
    public bool isDead;
    public bool isDistanceAttack;
    public int tempAnimationIndex;
    public Soldier? soldier;

    public State CurrentState
    {
        get => currentState;
        set
        {
            currentState = value;
            onChangeSoldierState();
        }
    }

    private ClipPlayer? Animator => soldier?.bodyAnimator;

    /// <summary>Blend time between clips, seconds.</summary>
    public float crossFadeSeconds = 0.2f;

    protected override void Start()
    {
        if (Animator?.HasClip("run") == true) runString = "run";
    }

    public string ClipOf(State state) => state switch
    {
        State.Idle => idle,
        State.IdleWithShield => IdleShieldClip,
        State.Walk => walk,
        State.WalkShield => walk_shield,
        State.Run => runString,
        State.RunWithShield => runWithShieldString,
        State.AttackClose => attack_close,
        State.AttackDistance => attack_distance,
        State.Death => death + "_" + tempAnimationIndex.ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => idle,
    };

    private void onChangeSoldierState()
    {
        Animator?.CrossFade(ClipOf(currentState), crossFadeSeconds);
        if (currentState == State.Death) soldier?.HandBodyOver();
    }

    public void MovingControl()
    {
        float speed = soldier?.SoldierMover?.realSpeed ?? 0f;
        bool moving = speed > MovingSpeed;
        bool turning = soldier?.SquadHolder is { } holder && holder.isRotating;
        State wanted = !moving ? State.Idle : speed <= RunSpeed || turning ? State.Walk : State.Run;
        isMoving = moving;
        if (currentState != wanted) DefineState(Moving, isMoving, wanted);
    }

    public void FightControl(bool isInCloseCombat)
    {
        if (isInCloseCombat && currentState != State.AttackClose) DefineState(Fighting, true, State.Idle);
        else if (!isInCloseCombat && currentState == State.AttackClose) DefineState(Fighting, false, State.Idle);
    }

    public void DistanceAttack()
    {
        if (isDistanceAttack) return;
        DefineState(DistanceAttackParameter, true, State.Idle);
        isDistanceAttack = true;
        StartRoutine(clearShot());
    }

    private IEnumerator clearShot()
    {
        yield return Wait.GameSeconds(ShotSeconds);
        isDistanceAttack = false;
    }

    /// <summary>Swaps the clip for the squad's shields without changing the state.</summary>
    public void ShieldsUpdate()
    {
        if (isDead || soldier?.SquadHolder is not { } holder) return;
        bool shields = holder.Shields.IsShieldRised;
        if (isMoving) Animator?.CrossFade(shields ? walk_shield : walk, crossFadeSeconds);
        else if (!InCloseCombat) Animator?.CrossFade(shields ? IdleShieldClip : idle, crossFadeSeconds);
    }

    public void ShowDeath(int animationIndex)
    {
        if (Animator is { } animator) animator.Speed = 0.5f + (float)World.Random.NextDouble() * 0.5f;
        tempAnimationIndex = animationIndex;
        DefineState(DeathParameter, true, State.Idle);
        isDead = true;
    }

    private bool InCloseCombat => soldier?.SoldierCombat is { } combat && combat.inCloseCombat;

    public void DefineState(string parameter, bool value, State newState)
    {
        if (soldier?.SquadHolder is not { } holder || isDead) return;
        if (isDistanceAttack && parameter == Moving) return;
        switch (parameter)
        {
            case Moving when value:
                CurrentState = holder.Shields.IsShieldRised ? newState + 1 : newState;
                return;
            case Moving:
                if (!InCloseCombat) CurrentState = holder.Shields.IsShieldRised ? State.IdleWithShield : State.Idle;
                else attackIfStanding();
                return;
            case DistanceAttackParameter:
                if (value) CurrentState = State.AttackDistance;
                return;
            case DeathParameter:
                CurrentState = State.Death;
                return;
            case Fighting when value:
                attackIfStanding();
                return;
            case Fighting:
                MovingControl();
                return;
        }
    }

    private void attackIfStanding()
    {
        if (isMoving) return;
        CurrentState = State.AttackClose;
    }
}
