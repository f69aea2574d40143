using Raylib_cs;

namespace Vellmoor.Engine;

/// <summary>A shader compiled for the window; a missing stage takes raylib's default one.</summary>
internal sealed class RaylibShader : IDisposable
{
    private readonly Dictionary<string, int> _locations = [];

    public RaylibShader(Shader shader)
    {
        Handle = Raylib.LoadShaderFromMemory(shader.VertexSource.Length > 0 ? shader.VertexSource : null!, shader.FragmentSource.Length > 0 ? shader.FragmentSource : null!);
        IsValid = Raylib.IsShaderValid(Handle) && Handle.Id != Rlgl.GetShaderIdDefault();
        if (!IsValid) Log.Error($"the shader {shader.Name} did not compile; its materials draw with the default shader");
    }

    public Raylib_cs.Shader Handle { get; }
    public bool IsValid { get; }

    public int Location(string name)
    {
        if (!_locations.TryGetValue(name, out var location)) _locations[name] = location = Raylib.GetShaderLocation(Handle, name);
        return location;
    }

    public void Dispose()
    {
        if (IsValid && Raylib.IsWindowReady()) Raylib.UnloadShader(Handle);
    }
}
