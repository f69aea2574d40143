/*
 * Lets a component take drops, with the pointer's state as argument.
 */
namespace Vellmoor.Engine;

public interface IDropHandler : IEventSystemHandler
{
    void OnDrop(PointerEventData eventData);
}
