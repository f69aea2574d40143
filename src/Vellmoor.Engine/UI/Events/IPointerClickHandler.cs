/*
 * Lets a component take clicks; the argument carries button and ClickCount.
 */
namespace Vellmoor.Engine;

public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}
