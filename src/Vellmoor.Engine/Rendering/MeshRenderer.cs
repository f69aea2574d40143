using System.Numerics;

namespace Vellmoor.Engine;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its material.</summary>
public sealed class MeshRenderer : Renderer
{
    private Mesh? Mesh => GetComponent<MeshFilter>()?.Mesh is { IsDestroyed: false } m ? m : null;

    public override (Vector3 Min, Vector3 Max) Bounds =>
        Mesh is { } mesh ? Transformed(mesh.Bounds, Transform.WorldMatrix) : (Transform.Position, Transform.Position);

    internal override void Draw(IRenderer renderer, Material material)
    {
        if (Mesh is { } mesh) renderer.DrawMesh(mesh, Transform.WorldMatrix, material);
    }
}
