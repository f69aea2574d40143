using System.Numerics;

namespace Vellmoor.Engine;

/// <summary>One value of a material: numbers in <see cref="Vector"/> (a float in X, a colour as R, G, B, A), a matrix, or a texture.</summary>
public readonly record struct MaterialProperty(MaterialPropertyKind Kind, Vector4 Vector, Matrix4x4 Matrix = default, Texture? Texture = null)
{
    public float Float => Vector.X;
    public int Int => (int)Vector.X;
    public Color Color => new(Vector.X, Vector.Y, Vector.Z, Vector.W);
}
