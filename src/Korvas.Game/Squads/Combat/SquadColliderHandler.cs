using System.Numerics;
using Korvas.Engine;
using Korvas.Engine.Physics;
using Korvas.Game.Events;

namespace Korvas.Game.Squads;

/// <summary>
/// Records from which sides the other army's squads touch this squad's region. The sides do not
/// change single fights; they feed the surrender rule and the tutorial.
/// </summary>
public sealed class SquadColliderHandler : Behaviour, ITriggerListener
{
    public enum AttackSide { Front = 0, Back = 1, Left = 2, Right = 3 }

    /// <summary>One side from which one other squad's region touches this one.</summary>
    public readonly record struct Attacker(SceneObject Holder, AttackSide Side);

    public MultiplayerSquadHolder? SquadHolder;
    public readonly List<Attacker> ActiveAttackers = new();

    // Authored in the original scene and read by nothing.
    public SceneObject? Forward, Back, Left, Right;

    protected override void Awake()
    {
        SquadHolder ??= GetComponent<MultiplayerSquadHolder>();
    }

    public void OnTriggerEnter(Collider other)
    {
        if (other.GetComponent<MultiplayerSquadHolder>() is null) return;
        var d = other.Transform.Position - Transform.Position;
        float len = d.Length();
        d = len < 1e-5f ? Vector3.Zero : d / len;
        float f = Vector3.Dot(d, Transform.Forward);
        float r = Vector3.Dot(d, Transform.Right);
        var holder = other.SceneObject;
        if (f > 0.5f) ActiveAttackers.Add(new Attacker(holder, AttackSide.Front));
        else if (f < -0.5f) ActiveAttackers.Add(new Attacker(holder, AttackSide.Back));
        if (r > 0.5f) ActiveAttackers.Add(new Attacker(holder, AttackSide.Right));
        else if (r < -0.5f) ActiveAttackers.Add(new Attacker(holder, AttackSide.Left));
        CheckSituation();
    }

    public void OnTriggerExit(Collider other)
    {
        var holder = other.SceneObject;
        ActiveAttackers.RemoveAll(a => a.Holder == holder);
        CheckSituation();
    }

    /// <summary>Sets the squad's side flags from the attackers still touching it, then lets it consider surrender.</summary>
    public void CheckSituation()
    {
        var squad = SquadHolder;
        if (squad == null) return;
        // A squad whose region went away with it (destroyed) no longer touches anything.
        ActiveAttackers.RemoveAll(a => a.Holder == null);
        bool front = false, rear = false, leftSide = false, rightSide = false;
        foreach (var a in ActiveAttackers)
        {
            switch (a.Side)
            {
                case AttackSide.Front: front = true; break;
                case AttackSide.Back: rear = true; break;
                case AttackSide.Left: leftSide = true; break;
                case AttackSide.Right: rightSide = true; break;
            }
        }
        squad!.Surrender.FrontAttack = front;
        squad.Surrender.RearAttack = rear;
        squad.Surrender.RightAttack = rightSide;
        squad.Surrender.LeftAttack = leftSide;
        squad.Surrender.CheckSurrender();
        if (rear || rightSide || leftSide) EventManager.Of(World).OnBattleSquadAttackedSideOrRear();
    }
}
