namespace Vellmoor.Engine;

/// <summary>
/// Curves over time for properties of an object and its children: each binds a child path ("" for the object itself,
/// "Arm/Hand" for a descendant) and a transform property, "LocalPosition.X" to "LocalScale.Z".
/// </summary>
public sealed class AnimationClip : Asset
{
    // The property's name is read once, when set: sampling runs every frame and allocates nothing.
    private readonly List<(string Path, string Property, bool Scale, int Axis, AnimationCurve Curve)> _curves = [];

    public static readonly string[] Properties =
    [
        "LocalPosition.X", "LocalPosition.Y", "LocalPosition.Z",
        "LocalScale.X", "LocalScale.Y", "LocalScale.Z",
    ];

    public bool Loop { get; set; }
    public float FrameRate { get; set; } = 60;

    /// <summary>Seconds to the last key of any curve.</summary>
    public float Length
    {
        get
        {
            var length = 0f;
            foreach (var c in _curves) length = MathF.Max(length, c.Curve.EndTime);
            return length;
        }
    }

    public void SetCurve(string relativePath, string property, AnimationCurve? curve)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        if (Array.IndexOf(Properties, property) < 0)
            throw new ArgumentException($"'{property}' is not an animated property; one of {string.Join(", ", Properties)}", nameof(property));
        _curves.RemoveAll(c => c.Path == relativePath && c.Property == property);
        var dot = property.IndexOf('.');
        if (curve is not null) _curves.Add((relativePath, property, property.StartsWith("LocalScale", StringComparison.Ordinal), property[dot + 1] - 'X', curve));
    }

    public void ClearCurves() => _curves.Clear();

    /// <summary>Sets the bound properties of the object and its children to the curves' values at that time.</summary>
    public void SampleAnimation(SceneObject target, float time)
    {
        ArgumentNullException.ThrowIfNull(target);
        foreach (var (path, _, scale, axis, curve) in _curves)
        {
            var transform = path.Length == 0 ? target.Transform : target.Transform.Find(path);
            if (transform is null) continue;
            var value = curve.Evaluate(time);
            if (scale) transform.LocalScale = With(transform.LocalScale, axis, value);
            else transform.LocalPosition = With(transform.LocalPosition, axis, value);
        }
    }

    private static System.Numerics.Vector3 With(System.Numerics.Vector3 v, int axis, float value) =>
        axis switch { 0 => v with { X = value }, 1 => v with { Y = value }, _ => v with { Z = value } };
}
