namespace Vellmoor.Engine;

/// <summary>
/// Work that runs every frame in one stage; registered with <see cref="Runtime.AddSystem"/> under an order number.
/// A disabled system is skipped; a system that is <see cref="IDisposable"/> is disposed with its runtime,
/// the last registered first.
/// </summary>
public interface IFrameSystem
{
    /// <summary>What the system is, for logs and for finding it.</summary>
    string Name { get; }

    bool Enabled { get; set; }

    void Run(Runtime runtime);
}
