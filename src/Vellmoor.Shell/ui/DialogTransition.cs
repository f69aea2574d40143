using System.Numerics;
using Vellmoor.Engine;

namespace Vento_Framework;

/// <summary>
/// A dialog's short opening: each time its object is enabled the canvas group on it fades in and the panel (and
/// the content, when it is laid out beside the panel) grows from a little smaller. <see cref="Closing"/> plays it
/// backwards on an object that is only left to fade, then destroys it.
/// </summary>
public sealed class DialogTransition : Behaviour
{
    public Transform? Panel;
    public Transform? Content;
    public float Seconds = DialogStyle.TransitionSeconds;
    public bool Closing;

    private float _elapsed;
    private bool _done;

    protected override void OnEnable()
    {
        _elapsed = 0;
        _done = false;
        Apply(0);
    }

    // Once played it writes nothing more, so a script's own tween of the panel is not fought every frame.
    protected override void Update()
    {
        if (_done) return;
        _elapsed += Clock.UnscaledDeltaTime;
        var t = Seconds > 0 ? Math.Clamp(_elapsed / Seconds, 0, 1) : 1;
        Apply(t);
        if (t < 1) return;
        _done = true;
        if (Closing) SceneObject.Destroy(SceneObject);
    }

    private void Apply(float t)
    {
        // Ease out: quick at first, settling at the end.
        var eased = 1 - (1 - t) * (1 - t);
        var shown = Closing ? 1 - eased : eased;
        if (GetComponent<CanvasGroup>() is { } group) group.Alpha = shown;
        var scale = DialogStyle.StartScale + (1 - DialogStyle.StartScale) * shown;
        if (Panel is not null) Panel.LocalScale = new Vector3(scale, scale, 1);
        if (Content is not null) Content.LocalScale = new Vector3(scale, scale, 1);
    }
}
