namespace Vellmoor.Engine;

/// <summary>
/// Curves over time for properties of an object and its children: each binds a child path ("" for the object itself,
/// "Arm/Hand" for a descendant) and a transform property, "LocalPosition.X" to "LocalScale.Z".
/// </summary>
public sealed class AnimationClip : Asset
{
    private readonly List<(string Path, string Property, AnimationCurve Curve)> _curves = [];

    public static readonly string[] Properties =
    [
        "LocalPosition.X", "LocalPosition.Y", "LocalPosition.Z",
        "LocalScale.X", "LocalScale.Y", "LocalScale.Z",
    ];

    public bool Loop { get; set; }
    public float FrameRate { get; set; } = 60;

    /// <summary>Seconds to the last key of any curve.</summary>
    public float Length => _curves.Count == 0 ? 0 : _curves.Max(c => c.Curve.Length == 0 ? 0 : c.Curve.Keys[^1].Time);

    public void SetCurve(string relativePath, string property, AnimationCurve? curve)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        if (Array.IndexOf(Properties, property) < 0)
            throw new ArgumentException($"'{property}' is not an animated property; one of {string.Join(", ", Properties)}", nameof(property));
        _curves.RemoveAll(c => c.Path == relativePath && c.Property == property);
        if (curve is not null) _curves.Add((relativePath, property, curve));
    }

    public void ClearCurves() => _curves.Clear();

    /// <summary>Sets the bound properties of the object and its children to the curves' values at that time.</summary>
    public void SampleAnimation(SceneObject target, float time)
    {
        ArgumentNullException.ThrowIfNull(target);
        foreach (var (path, property, curve) in _curves)
        {
            var transform = path.Length == 0 ? target.Transform : target.Transform.Find(path);
            if (transform is null) continue;
            Apply(transform, property, curve.Evaluate(time));
        }
    }

    private static void Apply(Transform transform, string property, float value)
    {
        var dot = property.IndexOf('.');
        var axis = property[(dot + 1)..] switch { "X" => 0, "Y" => 1, _ => 2 };
        if (property[..dot] == "LocalPosition") transform.LocalPosition = With(transform.LocalPosition, axis, value);
        else transform.LocalScale = With(transform.LocalScale, axis, value);
    }

    private static System.Numerics.Vector3 With(System.Numerics.Vector3 v, int axis, float value) =>
        axis switch { 0 => v with { X = value }, 1 => v with { Y = value }, _ => v with { Z = value } };
}
