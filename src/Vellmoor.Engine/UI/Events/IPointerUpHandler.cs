/*
 * Lets a component take pointer releases, separately from clicks.
 */
namespace Vellmoor.Engine;

public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}
