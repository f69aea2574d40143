namespace Vellmoor.Engine;

/// <summary>Finds shaders by name for assets that name one (materials): the running engine's registry, else the built-in shaders alone.</summary>
internal static class ShaderLookup
{
    private static readonly ShaderRegistry BuiltinOnly = new();

    public static Shader? Find(string name) => Runtime.IsRunning ? Runtime.Current.Shaders.Find(name) : BuiltinOnly.Find(name);
}
