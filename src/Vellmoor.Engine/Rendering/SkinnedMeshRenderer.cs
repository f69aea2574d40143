using System.Numerics;

namespace Vellmoor.Engine;

/// <summary>
/// A stand-in for a skinned mesh's renderer: it draws its mesh in the bind pose with the first material. Scripts
/// switch it on and off and swap its materials.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private Material[] _more = [];

    public Mesh? SharedMesh;

    /// <summary>All materials, the first one being <see cref="Renderer.SharedMaterial"/>; assign an array to replace them.</summary>
    public Material[] Materials
    {
        get => SharedMaterial is null ? [] : [SharedMaterial, .. _more];
        set
        {
            value ??= [];
            SharedMaterial = value.Length > 0 ? value[0] : null;
            _more = value.Length > 1 ? value[1..] : [];
        }
    }

    public override (Vector3 Min, Vector3 Max) Bounds =>
        SharedMesh is { IsDestroyed: false } mesh ? Transformed(mesh.Bounds, Transform.WorldMatrix) : (Transform.Position, Transform.Position);

    public override void Draw(DrawContext context)
    {
        if (SharedMesh is { IsDestroyed: false } mesh) context.Renderer.DrawMesh(mesh, Transform.WorldMatrix, context.Material);
    }
}
