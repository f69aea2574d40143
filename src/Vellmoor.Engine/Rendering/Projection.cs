using System.Numerics;

namespace Vellmoor.Engine;

/// <summary>
/// How drawing is mapped onto the viewport: flat 2D in pixels (the UI), or a 3D camera with a view matrix and
/// an orthographic (half-height <see cref="Size"/>) or perspective (vertical <see cref="FieldOfView"/> in degrees) projection.
/// </summary>
public readonly record struct Projection(ProjectionKind Kind, Matrix4x4 View, float Size, float FieldOfView, float Near, float Far)
{
    public static Projection Ui => new(ProjectionKind.Ui, Matrix4x4.Identity, 0, 0, 0, 0);

    public static Projection Orthographic(Matrix4x4 view, float size, float near, float far) => new(ProjectionKind.Orthographic, view, size, 0, near, far);

    public static Projection Perspective(Matrix4x4 view, float fieldOfView, float near, float far) => new(ProjectionKind.Perspective, view, 0, fieldOfView, near, far);

    /// <summary>The projection matrix for a viewport of this aspect (width / height), in the right-handed, -z forward convention.</summary>
    public Matrix4x4 Matrix(float aspect) => Kind switch
    {
        ProjectionKind.Orthographic => Matrix4x4.CreateOrthographic(2 * Size * aspect, 2 * Size, Near, Far),
        ProjectionKind.Perspective => Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathF.PI / 180, aspect, Near, Far),
        _ => Matrix4x4.Identity,
    };
}
