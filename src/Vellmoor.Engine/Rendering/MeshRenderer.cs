/*
 * Looks the mesh up at each use and keeps no reference, so bounds and drawing both follow a
 * swapped or destroyed one.
 */
using System.Numerics;

namespace Vellmoor.Engine;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its material.</summary>
public sealed class MeshRenderer : Renderer
{
    private Mesh? Mesh => GetComponent<MeshFilter>()?.Mesh is { IsDestroyed: false } m ? m : null;

    /// <summary>
    /// Without a live mesh, a zero-size box at the object's position.
    /// </summary>
    public override (Vector3 Min, Vector3 Max) Bounds =>
        Mesh is { } mesh ? Transformed(mesh.Bounds, Transform.WorldMatrix) : (Transform.Position, Transform.Position);

    public override void Draw(DrawContext context)
    {
        if (Mesh is { } mesh) context.Renderer.DrawMesh(mesh, Transform.WorldMatrix, context.Material);
    }
}
