namespace Vellmoor.Engine;

/// <summary>The 2D counterpart of ICollisionHandler; called after the physics step on components of the collider's object and of its body's object.</summary>
public interface ICollisionHandler2D
{
    void OnCollisionEnter2D(Collision2D collision);
    void OnCollisionStay2D(Collision2D collision);
    void OnCollisionExit2D(Collision2D collision);
}
