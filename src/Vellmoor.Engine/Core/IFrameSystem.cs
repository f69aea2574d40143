namespace Vellmoor.Engine;

/// <summary>Work that runs every frame in one stage; registered with <see cref="Runtime.AddSystem"/> under an order number.</summary>
public interface IFrameSystem
{
    void Run(Runtime runtime);
}
