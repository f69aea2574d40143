namespace Vellmoor.Engine;

/// <summary>Anything a routine can wait on: it is resumed once <see cref="KeepWaiting"/> turns false.</summary>
public interface IKeepWaiting
{
    bool KeepWaiting { get; }
}
