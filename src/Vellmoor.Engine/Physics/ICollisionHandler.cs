namespace Vellmoor.Engine;

/// <summary>This object's 3D colliders started, kept or stopped touching another object's; called after the physics step on components of the collider's object and of its body's object.</summary>
public interface ICollisionHandler
{
    void OnCollisionEnter(Collision collision);
    void OnCollisionStay(Collision collision);
    void OnCollisionExit(Collision collision);
}
