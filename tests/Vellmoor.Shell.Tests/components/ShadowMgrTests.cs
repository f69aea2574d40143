/*
 * Tests how ShadowMgr sets up its object in Start: a Projector that uses the shadow material, and
 * a Camera that renders the casters into a texture which that material reads. Make adds the
 * component to an inactive object, fills in its fields, activates it and runs one frame, so Start
 * has finished when a test begins to look. The tests then check the properties that were set,
 * which of them follow later changes, and how far set-up gets without a material.
 */
using System.Numerics;
using Vellmoor.Engine;

namespace Vellmoor.Shell.Tests.components;

/// <summary>ShadowMgr's set-up of target, projector and shadow camera, its refresh rule and its failure without a shadow material.</summary>
public sealed class ShadowMgrTests : IDisposable
{
    private readonly EffectFixture _f = new();

    public void Dispose() => _f.Dispose();

    private (SceneObject Obj, ShadowMgr Shadows) Make(Action<SceneObject>? before = null, bool material = true)
    {
        var obj = new SceneObject("Shadow");
        // Kept inactive so that Start does not see half-filled fields. Components added by the
        // before action are there ahead of ShadowMgr, which has to take them over.
        obj.SetActive(false);
        before?.Invoke(obj);
        var shadows = obj.AddComponent<ShadowMgr>();
        // Layers are bit masks: 1 << 8 is 256 and selects layer 8. The casters go into the
        // camera's culling mask, the other mask into the projector's ignored layers.
        shadows.m_layerCaster = 1 << 8;
        shadows.m_layerIgnoreReceiver = 1 << 9;
        shadows.m_renderTextureSzie = 256;
        if (material) shadows.m_shadowMat = new Material(Shader.Find("Mahjong/ShadowCaster")!) { Name = "shadow" };
        obj.SetActive(true);
        _f.Host.Step();
        return (obj, shadows);
    }

    [Fact]
    public void Start_builds_the_shadow_target_the_projector_and_the_shadow_camera()
    {
        var (obj, shadows) = Make();

        var projector = obj.GetComponent<Projector>()!;
        var camera = obj.GetComponent<Camera>()!;
        var target = camera.TargetTexture!;
        Assert.Equal(("ShadowRenderTexture", 256, 256, 0, TextureFormat.R8, 1), (target.Name, target.Width, target.Height, target.Depth, target.Format, target.AntiAliasing));
        Assert.Equal((FilterMode.Bilinear, TextureWrapMode.Clamp), (target.FilterMode, target.WrapMode));
        Assert.Same(shadows.m_shadowMat, projector.Material);
        // This is the link between the two halves: the texture the camera draws into is the same
        // one the projector's material reads.
        Assert.Same(target, shadows.m_shadowMat!.GetTexture("_ShadowTex"));
        Assert.Equal((true, 20f, 1 << 9), (projector.Orthographic, projector.OrthographicSize, projector.IgnoreLayers));
        Assert.Equal((CameraClearFlags.SolidColor, new Color(0, 0, 0, 1), true, 20f, -100f), (camera.ClearFlags, camera.BackgroundColor, camera.Orthographic, camera.OrthographicSize, camera.Depth));
        Assert.Equal((projector.NearClipPlane, projector.FarClipPlane, 1 << 8), (camera.NearClipPlane, camera.FarClipPlane, camera.CullingMask));
        Assert.Equal(("Mahjong/ShadowCaster", "RenderType"), (camera.ReplacementShader?.Name, camera.ReplacementTag));
        // With a depth of -100 the shadow camera comes first in the list, so the shadow texture is
        // drawn before cameras of higher depth use it.
        Assert.Equal(camera, Camera.AllCameras[0]);
    }

    [Fact]
    public void A_projector_and_camera_already_there_keep_their_other_properties_and_clip_distances_are_copied_once()
    {
        var (obj, _) = Make(o =>
        {
            o.Transform.LocalPosition = new Vector3(1, 8, -2);
            o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1.2f);
            var p = o.AddComponent<Projector>();
            p.FieldOfView = 33;
            p.AspectRatio = 1.5f;
            p.NearClipPlane = 0.5f;
            p.FarClipPlane = 40;
            o.AddComponent<Camera>().FieldOfView = 21;
        });
        var projector = obj.GetComponent<Projector>()!;
        var camera = obj.GetComponent<Camera>()!;

        // Changed after Start, so the camera must keep the 40 that it copied then.
        projector.FarClipPlane = 90;
        _f.Host.Step();

        // An existing projector is used as it is; a second one would be added beside it if Start
        // did not look first.
        Assert.Single(obj.GetComponents<Projector>());
        Assert.Equal((33f, 1.5f, 21f), (projector.FieldOfView, projector.AspectRatio, camera.FieldOfView));
        Assert.Equal(new Vector3(1, 8, -2), obj.Transform.Position);
        Assert.Equal((0.5f, 40f), (camera.NearClipPlane, camera.FarClipPlane));
    }

    [Theory]
    [InlineData(false, 20f, 1 << 8)]
    [InlineData(true, 7f, 1 << 10)]
    public void Size_and_layers_changed_after_start_apply_only_with_runtime_modification_on(bool modify, float size, int casters)
    {
        var (obj, shadows) = Make();
        // Switched on after Start, so the flag must be read while running. With it off, the size
        // stays at 20 and the casters at layer 8.
        shadows.isRuntimeModifyProps = modify;

        shadows.m_projectorSize = 7;
        shadows.m_layerCaster = 1 << 10;
        shadows.m_renderTextureSzie = 64;
        _f.Host.Step();

        var camera = obj.GetComponent<Camera>()!;
        Assert.Equal((size, size, casters), (obj.GetComponent<Projector>()!.OrthographicSize, camera.OrthographicSize, camera.CullingMask));
        // The target keeps its 256 pixels in both cases although the field now says 64: the
        // texture size is read at set-up and is not part of the refresh.
        Assert.Equal(256, camera.TargetTexture!.Width);
    }

    [Fact]
    public void Without_a_shadow_material_set_up_fails_before_the_shadow_camera()
    {
        var (obj, _) = Make(material: false);

        // Shows the order of set-up: the projector is added before the material is needed, and the
        // failure comes before the camera is added. The exception is logged and names the missing
        // field.
        Assert.NotNull(obj.GetComponent<Projector>());
        Assert.Null(obj.GetComponent<Camera>());
        Assert.Contains(_f.Logs.Messages, m => m.Kind == LogKind.Exception && m.Text.Contains("m_shadowMat"));
    }

    [Fact]
    public void ShadowMgr_is_set_up_from_scene_data()
    {
        // The material file has to exist before the scene is instantiated, because the scene data
        // refers to it by path.
        _f.Write("Materials/Shadow.mat", """{ "shader": "Mahjong/ShadowCaster" }""");
        var obj = _f.Instantiate("""
            { "format": "vellmoor-scene/1", "objects": [ { "name": "Shadow", "components": [
              { "type": "ShadowMgr", "fields": { "m_projectorSize": 6, "m_renderTextureSzie": 128, "m_layerCaster": 256,
                "m_layerIgnoreReceiver": 512, "isRuntimeModifyProps": true, "m_shadowMat": { "asset": "Materials/Shadow.mat" } } } ] } ] }
            """);

        _f.Host.Step();

        var camera = obj.GetComponent<Camera>()!;
        // In the scene data the masks are plain numbers: 256 is layer 8 and 512 is layer 9.
        Assert.Equal((6f, 128, 256), (camera.OrthographicSize, camera.TargetTexture!.Width, camera.CullingMask));
        Assert.Equal(camera.TargetTexture, obj.GetComponent<ShadowMgr>()!.m_shadowMat!.GetTexture("_ShadowTex"));
    }
}
