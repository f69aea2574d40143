namespace Vellmoor.Engine;

/// <summary>The 2D counterpart of ITriggerHandler; called after the physics step on components of the collider's object and of its body's object.</summary>
public interface ITriggerHandler2D
{
    void OnTriggerEnter2D(Collider2D other);
    void OnTriggerStay2D(Collider2D other);
    void OnTriggerExit2D(Collider2D other);
}
