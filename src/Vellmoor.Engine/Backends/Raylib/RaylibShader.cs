using Raylib_cs;

namespace Vellmoor.Engine;

/// <summary>A shader compiled for the window (a missing stage takes raylib's default one), or raylib's default program itself.</summary>
internal sealed class RaylibShader : IDisposable
{
    private readonly Dictionary<string, int> _locations = [];
    private readonly bool _owned;

    public RaylibShader(Shader shader)
    {
        Handle = Raylib.LoadShaderFromMemory(shader.VertexSource.Length > 0 ? shader.VertexSource : null!, shader.FragmentSource.Length > 0 ? shader.FragmentSource : null!);
        IsValid = Raylib.IsShaderValid(Handle) && Handle.Id != Rlgl.GetShaderIdDefault();
        _owned = IsValid;
        if (!IsValid) Log.Error($"the shader {shader.Name} did not compile; its materials draw with the default shader");
    }

    private unsafe RaylibShader(Raylib_cs.Shader handle)
    {
        Handle = handle;
        IsValid = true;
    }

    /// <summary>Raylib's own program (texture times colour times vertex colour), which is not freed here.</summary>
    public static unsafe RaylibShader Default() => new(new Raylib_cs.Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() });

    public Raylib_cs.Shader Handle { get; }
    public bool IsValid { get; }

    public int Location(string name)
    {
        if (!_locations.TryGetValue(name, out var location)) _locations[name] = location = Raylib.GetShaderLocation(Handle, name);
        return location;
    }

    public void Dispose()
    {
        if (_owned && Raylib.IsWindowReady()) Raylib.UnloadShader(Handle);
    }
}
