/*
 * Turns pointer callbacks into strings such as "a:down", so that a test can compare a whole
 * interaction, order included, as one list.
 */
using Vellmoor.Engine;

namespace Vellmoor.Engine.Tests.UI;

/// <summary>Writes every event it receives, with its object's name, into a shared list.</summary>
internal sealed class EventRecorder : EventTrigger
{
    /// <summary>
    /// Several recorders may share one list, which keeps the order of events across objects; while
    /// it is null, events are dropped silently.
    /// </summary>
    public List<string>? Log;

    /// <summary>
    /// The overrides below call this and not their base methods, so an event is recorded here and
    /// goes no further through EventTrigger.
    /// </summary>
    private void Add(string kind) => Log?.Add($"{Name}:{kind}");

    public override void OnPointerEnter(PointerEventData eventData) => Add("enter");
    public override void OnPointerExit(PointerEventData eventData) => Add("exit");
    public override void OnPointerDown(PointerEventData eventData) => Add("down");
    public override void OnPointerUp(PointerEventData eventData) => Add("up");
    public override void OnPointerClick(PointerEventData eventData) => Add("click");
    public override void OnBeginDrag(PointerEventData eventData) => Add("begindrag");
    public override void OnDrag(PointerEventData eventData) => Add("drag");
    public override void OnEndDrag(PointerEventData eventData) => Add("enddrag");
    public override void OnDrop(PointerEventData eventData) => Add("drop");
}
