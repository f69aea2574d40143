namespace Vellmoor.Engine;

/// <summary>The renderer of the running engine, for the static members that scripts' contract fixes.</summary>
internal static class Graphics
{
    public static IRenderer CurrentRenderer =>
        Runtime.Current.Renderer ?? throw new InvalidOperationException("the engine has no renderer: attach a backend first");
}
