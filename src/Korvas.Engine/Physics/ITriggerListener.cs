namespace Korvas.Engine.Physics;

/// <summary>
/// Implemented by behaviours that want trigger contacts of colliders on their own object.
/// Called after the physics step, once per contact that began or ended in that step.
/// </summary>
public interface ITriggerListener
{
    void OnTriggerEnter(Collider other);
    void OnTriggerExit(Collider other);
}
