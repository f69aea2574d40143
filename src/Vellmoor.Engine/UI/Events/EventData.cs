namespace Vellmoor.Engine;

/// <summary>An event sent by the event system; a handler may mark it used.</summary>
public class EventData
{
    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void Reset() => Used = false;
}
