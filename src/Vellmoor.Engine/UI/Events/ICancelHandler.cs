/*
 * Lets a component take cancel events, which carry no pointer state.
 */
namespace Vellmoor.Engine;

public interface ICancelHandler : IEventSystemHandler
{
    void OnCancel(EventData eventData);
}
