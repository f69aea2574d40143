namespace Vellmoor.Engine;

/// <summary>The enabled raycasters of a runtime, in the order they were enabled.</summary>
internal sealed class RaycasterList
{
    public List<BaseRaycaster> Items { get; } = [];
}
