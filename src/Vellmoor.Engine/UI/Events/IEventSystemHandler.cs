namespace Vellmoor.Engine;

/// <summary>Marks a component that receives event system events.</summary>
public interface IEventSystemHandler;
