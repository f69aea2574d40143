using System.Collections;

namespace Vellmoor.Engine;

/// <summary>
/// A component that can be enabled and disabled, hosts routines and gets the per-frame calls it overrides
/// (the runtime calls only the methods a type overrides).
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool Started;
    internal bool EnableDelivered;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsAlive && Awoken) SceneObject.Runtime.RefreshEnabled(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && IsAlive && SceneObject.ActiveInHierarchy;

    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    /// <summary>After every behaviour's update in the frame.</summary>
    protected internal virtual void LateUpdate() { }
    /// <summary>At each fixed step: zero, one or several times a frame.</summary>
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnGUI() { }

    /// <summary>Starts a step-wise routine hosted by this behaviour; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator routine) => SceneObject.Runtime.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Stops this behaviour's routines made by the iterator method of that name.</summary>
    public void StopRoutine(string methodName) => SceneObject.Runtime.Routines.StopByName(this, methodName);

    public void StopAllRoutines() => SceneObject.Runtime.Routines.StopAll(this);
}
