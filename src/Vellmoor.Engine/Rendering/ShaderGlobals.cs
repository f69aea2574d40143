using System.Numerics;

namespace Vellmoor.Engine;

/// <summary>
/// Values every shader gets before its material's own: the frame's time values, set by the pipeline each frame,
/// and whatever else a game sets here (a material's value of the same name wins).
/// </summary>
public sealed class ShaderGlobals
{
    /// <summary>vec4: (t / 20, t, 2t, 3t) with t the game time in seconds.</summary>
    public const string Time = "_Time";
    /// <summary>vec4: (sin t/8, sin t/4, sin t/2, sin t).</summary>
    public const string SinTime = "_SinTime";
    /// <summary>vec4: (cos t/8, cos t/4, cos t/2, cos t).</summary>
    public const string CosTime = "_CosTime";
    /// <summary>vec4: (dt, 1 / dt, unscaled dt, 1 / unscaled dt) of the frame.</summary>
    public const string DeltaTime = "_DeltaTime";

    private static readonly string[] TimeNames = [Time, SinTime, CosTime, DeltaTime];

    private readonly Dictionary<string, MaterialProperty> _values = new(StringComparer.Ordinal);

    /// <summary>
    /// Bumped when a value other than the frame's time values changes, so a recorded frame can tell whether the
    /// globals it drew with are still the same. The time values change by themselves every frame and do not count:
    /// shaders that read them are drawn every frame (see <see cref="ReadsTime"/>).
    /// </summary>
    public int Version { get; private set; }

    public void SetFloat(string name, float value) => Set(name, new MaterialProperty(MaterialPropertyKind.Float, new Vector4(value, 0, 0, 0)));
    public void SetVector(string name, Vector4 value) => Set(name, new MaterialProperty(MaterialPropertyKind.Vector4, value));
    public void SetColor(string name, Color value) => Set(name, new MaterialProperty(MaterialPropertyKind.Color, new Vector4(value.R, value.G, value.B, value.A)));
    public void SetMatrix(string name, Matrix4x4 value) => Set(name, new MaterialProperty(MaterialPropertyKind.Matrix, default, value));

    public void SetTexture(string name, Texture? value)
    {
        if (value is null)
        {
            if (_values.Remove(name)) Version++;
        }
        else Set(name, new MaterialProperty(MaterialPropertyKind.Texture, default, default, value));
    }

    private void Set(string name, MaterialProperty value)
    {
        if (_values.TryGetValue(name, out var old) && old == value) return;
        _values[name] = value;
        Version++;
    }

    public bool TryGet(string name, out MaterialProperty value) => _values.TryGetValue(name, out value);

    public IReadOnlyDictionary<string, MaterialProperty> Values => _values;

    internal Dictionary<string, MaterialProperty>.Enumerator GetEnumerator() => _values.GetEnumerator();

    /// <summary>The time values of a frame.</summary>
    public void SetTimes(float time, float delta, float unscaledDelta)
    {
        _values[Time] = new MaterialProperty(MaterialPropertyKind.Vector4, new Vector4(time / 20, time, time * 2, time * 3));
        _values[SinTime] = new MaterialProperty(MaterialPropertyKind.Vector4, new Vector4(MathF.Sin(time / 8), MathF.Sin(time / 4), MathF.Sin(time / 2), MathF.Sin(time)));
        _values[CosTime] = new MaterialProperty(MaterialPropertyKind.Vector4, new Vector4(MathF.Cos(time / 8), MathF.Cos(time / 4), MathF.Cos(time / 2), MathF.Cos(time)));
        _values[DeltaTime] = new MaterialProperty(MaterialPropertyKind.Vector4, new Vector4(delta, delta > 0 ? 1 / delta : 0, unscaledDelta, unscaledDelta > 0 ? 1 / unscaledDelta : 0));
    }

    /// <summary>Whether GLSL source names one of the time values (as a whole identifier, not a part of a longer one).</summary>
    public static bool ReadsTime(string source)
    {
        foreach (var name in TimeNames)
        {
            for (var at = source.IndexOf(name, StringComparison.Ordinal); at >= 0; at = source.IndexOf(name, at + 1, StringComparison.Ordinal))
            {
                var end = at + name.Length;
                if ((at == 0 || !IsIdentifierChar(source[at - 1])) && (end == source.Length || !IsIdentifierChar(source[end]))) return true;
            }
        }
        return false;
    }

    private static bool IsIdentifierChar(char c) => char.IsAsciiLetterOrDigit(c) || c == '_';
}
