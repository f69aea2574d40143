namespace Vellmoor.Engine;

/// <summary>The type of a material property, which is also the type of the shader uniform it sets.</summary>
public enum MaterialPropertyKind
{
    Float,
    Int,
    Color,
    Vector2,
    Vector3,
    Vector4,
    Matrix,
    Texture,
}
