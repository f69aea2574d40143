/*
 * Forwards physics callbacks to delegates: a handler, called through its interface, invokes the
 * field for the same event and passes its argument on unchanged. The fields are the only state,
 * and nothing here sets or clears them, so a function stays attached until other code removes it.
 * An event that arrives while its field is null is dropped, not queued for later.
 */
using Vellmoor.Engine;

/// <summary>
/// Relays the physics engine's trigger and collision events on its object, 3D and 2D, to the script functions in
/// its fields; an empty field lets its event pass unseen.
/// </summary>
[LuaExposed]
public sealed class CollisionCom : Behaviour, ITriggerHandler, ICollisionHandler, ITriggerHandler2D, ICollisionHandler2D
{
    public delegate void TriggerDelegate(Collider other);
    public delegate void TriggerDelegate2D(Collider2D other);
    public delegate void CollisionDelegate(Collision collisionInfo);
    public delegate void CollisionDelegate2D(Collision2D collisionInfo);

    /// <summary>
    /// Plain delegate fields, not events: assigning with = replaces the functions already there,
    /// while += adds one that runs after them.
    /// </summary>
    public TriggerDelegate? triggerEnter;
    public TriggerDelegate? triggerExit;
    public TriggerDelegate? triggerStay;
    public CollisionDelegate? collisionEnter;
    public CollisionDelegate? collisionExit;
    public CollisionDelegate? collisionStay;
    public TriggerDelegate2D? triggerEnter2D;
    public TriggerDelegate2D? triggerExit2D;
    public TriggerDelegate2D? triggerStay2D;
    public CollisionDelegate2D? collisionEnter2D;
    public CollisionDelegate2D? collisionExit2D;
    public CollisionDelegate2D? collisionStay2D;

    /// <summary>
    /// Only logs; the relays don't depend on it, so fields may be filled before or after it runs.
    /// </summary>
    protected override void Start() => Log.Info("CollisionComStart");

    /// <summary>
    /// Implemented explicitly, so callable only through the interface. The call is synchronous, and
    /// an exception in an attached function skips those after it and reaches the caller.
    /// </summary>
    void ITriggerHandler.OnTriggerEnter(Collider other) => triggerEnter?.Invoke(other);
    void ITriggerHandler.OnTriggerExit(Collider other) => triggerExit?.Invoke(other);
    void ITriggerHandler.OnTriggerStay(Collider other) => triggerStay?.Invoke(other);
    void ICollisionHandler.OnCollisionEnter(Collision collision) => collisionEnter?.Invoke(collision);
    void ICollisionHandler.OnCollisionExit(Collision collision) => collisionExit?.Invoke(collision);
    void ICollisionHandler.OnCollisionStay(Collision collision) => collisionStay?.Invoke(collision);
    void ITriggerHandler2D.OnTriggerEnter2D(Collider2D other) => triggerEnter2D?.Invoke(other);
    void ITriggerHandler2D.OnTriggerExit2D(Collider2D other) => triggerExit2D?.Invoke(other);
    void ITriggerHandler2D.OnTriggerStay2D(Collider2D other) => triggerStay2D?.Invoke(other);
    void ICollisionHandler2D.OnCollisionEnter2D(Collision2D collision) => collisionEnter2D?.Invoke(collision);
    void ICollisionHandler2D.OnCollisionExit2D(Collision2D collision) => collisionExit2D?.Invoke(collision);
    void ICollisionHandler2D.OnCollisionStay2D(Collision2D collision) => collisionStay2D?.Invoke(collision);
}
