/*
 * Lets a component take scrolling; the amount arrives in ScrollDelta.
 */
namespace Vellmoor.Engine;

public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData eventData);
}
