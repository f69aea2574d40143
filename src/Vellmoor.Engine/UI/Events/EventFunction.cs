namespace Vellmoor.Engine;

/// <summary>Calls one kind of handler with an event; the event system offers one per kind.</summary>
public delegate void EventFunction<in T>(T handler, EventData eventData) where T : IEventSystemHandler;
