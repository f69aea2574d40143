namespace Vellmoor.Engine;

/// <summary>A 3D collider touched or left this object's trigger, or this trigger touched or left another collider; called after the physics step on components of the collider's object and of its body's object.</summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other);
    void OnTriggerStay(Collider other);
    void OnTriggerExit(Collider other);
}
