/*
 * Lets a component take submit events, which carry no pointer state.
 */
namespace Vellmoor.Engine;

public interface ISubmitHandler : IEventSystemHandler
{
    void OnSubmit(EventData eventData);
}
