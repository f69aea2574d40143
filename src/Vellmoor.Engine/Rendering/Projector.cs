using System.Numerics;

namespace Vellmoor.Engine;

/// <summary>
/// Projects its Material onto the renderers it reaches, as seen from its transform (looking along its +z, y up):
/// after a camera's opaque pass, each opaque renderer the camera drew, on a layer not in <see cref="IgnoreLayers"/>
/// and inside the projector's view, is drawn again with the projector's Material. The shader finds where a point
/// falls in the projection through the matrix <see cref="MatrixProperty"/> (world to the projector's clip space).
/// </summary>
public sealed class Projector : Behaviour
{
    /// <summary>The uniform that carries world to projector clip space to the projector's Material.</summary>
    public const string MatrixProperty = "_Projector";

    public Material? Material;
    public bool Orthographic;
    /// <summary>Half the height of the projection in world units, when Orthographic.</summary>
    public float OrthographicSize = 10;
    /// <summary>The vertical field of view in degrees, when perspective.</summary>
    public float FieldOfView = 60;
    public float AspectRatio = 1;
    public float NearClipPlane = 0.1f;
    public float FarClipPlane = 100;
    /// <summary>Layers it does not project onto, one bit per layer.</summary>
    public int IgnoreLayers;

    /// <summary>World to the projector's clip space (x and y from −1 to 1 across the projection).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(world, out var view);
            view *= Matrix4x4.CreateScale(1, 1, -1);
            var aspect = AspectRatio > 0 ? AspectRatio : 1;
            var projection = Orthographic
                ? Matrix4x4.CreateOrthographic(2 * OrthographicSize * aspect, 2 * OrthographicSize, NearClipPlane, FarClipPlane)
                : Matrix4x4.CreatePerspectiveFieldOfView(Math.Clamp(FieldOfView, 0.01f, 179) * MathF.PI / 180, aspect, NearClipPlane, FarClipPlane);
            return view * projection;
        }
    }

    /// <summary>Whether a box in world space reaches into the projection.</summary>
    public bool Reaches((Vector3 Min, Vector3 Max) box)
    {
        var m = ProjectionMatrix;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? box.Min.X : box.Max.X, (i & 2) == 0 ? box.Min.Y : box.Max.Y, (i & 4) == 0 ? box.Min.Z : box.Max.Z);
            var p = Vector4.Transform(new Vector4(corner, 1), m);
            // A corner behind a perspective projector says nothing of where the box lies: count the box as reached.
            if (p.W <= 0) return true;
            var ndc = new Vector3(p.X, p.Y, p.Z) / p.W;
            min = Vector3.Min(min, ndc);
            max = Vector3.Max(max, ndc);
        }
        return max.X >= -1 && min.X <= 1 && max.Y >= -1 && min.Y <= 1 && max.Z >= -1 && min.Z <= 1;
    }

    protected internal override void OnEnable() => SceneObject.Runtime.Pipeline.AddProjector(this);

    protected internal override void OnDisable() => SceneObject.Runtime.Pipeline.RemoveProjector(this);
}
