/*
 * Implements twelve event interfaces on one behaviour with empty virtual bodies, so a subclass
 * overrides just the events it wants. The component still counts as a handler for the other
 * events, because the interfaces belong to the class; those events arrive and do nothing. Submit
 * and cancel pass plain EventData, so their overrides have no pointer state to read.
 */
namespace Vellmoor.Engine;

/// <summary>Receives every pointer, drag, drop, scroll, submit and cancel event that reaches its object; derive and override.</summary>
public class EventTrigger : Behaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler, ISubmitHandler, ICancelHandler
{
    public virtual void OnPointerEnter(PointerEventData eventData) { }
    public virtual void OnPointerExit(PointerEventData eventData) { }
    public virtual void OnDrag(PointerEventData eventData) { }
    public virtual void OnDrop(PointerEventData eventData) { }
    public virtual void OnPointerDown(PointerEventData eventData) { }
    public virtual void OnPointerUp(PointerEventData eventData) { }
    public virtual void OnPointerClick(PointerEventData eventData) { }
    public virtual void OnBeginDrag(PointerEventData eventData) { }
    public virtual void OnEndDrag(PointerEventData eventData) { }
    public virtual void OnScroll(PointerEventData eventData) { }
    public virtual void OnSubmit(EventData eventData) { }
    public virtual void OnCancel(EventData eventData) { }
}
