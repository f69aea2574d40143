namespace Vellmoor.Engine;

/// <summary>
/// Plays named states, each a clip, on its object: the current state's clip is sampled every frame by the animators'
/// frame system, in the late update's animation place (before behaviours' LateUpdate). Parameters are kept for scripts
/// to set and read; there are no automatic transitions.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, AnimationClip> _states = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> _parameters = new(StringComparer.Ordinal);
    private string? _state;
    private float _time;

    public float Speed = 1;

    /// <summary>Adds or replaces a state; the first state added plays when the animator starts.</summary>
    public void AddState(string name, AnimationClip clip)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(clip);
        _states[name] = clip;
        _state ??= name;
    }

    public bool HasState(string name) => _states.ContainsKey(name);

    /// <summary>Starts a state at a point of its clip (0 to 1); an unknown state is logged and changes nothing.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0)
    {
        if (!_states.TryGetValue(stateName, out var clip))
        {
            Log.Warning($"Animator on {Name}: no state '{stateName}'");
            return;
        }
        _state = stateName;
        _time = Math.Max(0, normalizedTime) * clip.Length;
        if (IsAlive) clip.SampleAnimation(SceneObject, _time);
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        if (_state is null) return new AnimatorStateInfo("", 0, 0, false, Speed);
        var clip = _states[_state];
        var normalized = clip.Length > 0 ? _time / clip.Length : 0;
        return new AnimatorStateInfo(_state, clip.Length, normalized, clip.Loop, Speed);
    }

    public void SetFloat(string name, float value) => _parameters[name] = value;
    public float GetFloat(string name) => _parameters.GetValueOrDefault(name) is float f ? f : 0;
    public void SetInteger(string name, int value) => _parameters[name] = value;
    public int GetInteger(string name) => _parameters.GetValueOrDefault(name) is int i ? i : 0;
    public void SetBool(string name, bool value) => _parameters[name] = value;
    public bool GetBool(string name) => _parameters.GetValueOrDefault(name) is true;
    public void SetTrigger(string name) => _parameters[name] = true;
    public void ResetTrigger(string name) => _parameters.Remove(name);

    /// <summary>A stable hash of a name (FNV-1a over its UTF-16 units), for comparing states by number.</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            var hash = (int)2166136261;
            foreach (var c in name) hash = (hash ^ c) * 16777619;
            return hash;
        }
    }

    protected internal override void OnEnable() => AnimatorSystem.Of(SceneObject.Runtime).Register(this);

    protected internal override void OnDisable() => AnimatorSystem.Of(SceneObject.Runtime).Unregister(this);

    internal void Advance(float delta)
    {
        if (_state is null) return;
        var clip = _states[_state];
        _time += delta * Speed;
        var length = clip.Length;
        var sampleTime = clip.Loop && length > 0 ? _time % length : Math.Min(_time, length);
        clip.SampleAnimation(SceneObject, sampleTime);
    }
}
