using Vellmoor.Engine;

/// <summary>
/// Cheap soft shadows for a 3D scene: a shadow camera draws the caster layers, through the caster shader's
/// variant for each caster's "RenderType", into a one-channel target, and a projector at the same spot projects
/// that picture through the shadow material ("_ShadowTex") onto the receivers. Both are found or added on this
/// object when it starts.
/// </summary>
[LuaExposed]
public sealed class ShadowMgr : Behaviour
{
    public const string ShadowTextureProperty = "_ShadowTex";
    public const string CasterShader = "Mahjong/ShadowCaster";
    public const string TargetName = "ShadowRenderTexture";

    public bool isRuntimeModifyProps;
    public float m_projectorSize = 20;
    public int m_renderTextureSzie = 2048;
    public int m_layerCaster;
    public int m_layerIgnoreReceiver;
    public Material? m_shadowMat;

    private RenderTarget? m_renderTexture;
    private Projector? m_projector;
    private Camera? m_camera;

    protected override void Start()
    {
        m_renderTexture = new RenderTarget(m_renderTextureSzie, m_renderTextureSzie, 0, TextureFormat.R8)
        {
            Name = TargetName,
            AntiAliasing = 1,
            FilterMode = FilterMode.Bilinear,
            WrapMode = TextureWrapMode.Clamp,
        };

        m_projector = GetComponent<Projector>() ?? AddComponent<Projector>();
        m_projector.Material = m_shadowMat;
        m_projector.Orthographic = true;
        m_projector.OrthographicSize = m_projectorSize;
        m_projector.IgnoreLayers = m_layerIgnoreReceiver;
        // Without a shadow material there is nothing to project: set-up stops here, the shadow camera untouched.
        var material = m_projector.Material ?? throw new NullReferenceException($"ShadowMgr on {Name}: m_shadowMat is not set, so the projector has no material for {ShadowTextureProperty}");
        material.SetTexture(ShadowTextureProperty, m_renderTexture);

        m_camera = GetComponent<Camera>() ?? AddComponent<Camera>();
        m_camera.ClearFlags = CameraClearFlags.SolidColor;
        m_camera.BackgroundColor = new Color(0, 0, 0, 1);
        m_camera.Orthographic = true;
        m_camera.OrthographicSize = m_projectorSize;
        m_camera.Depth = -100;
        m_camera.NearClipPlane = m_projector.NearClipPlane;
        m_camera.FarClipPlane = m_projector.FarClipPlane;
        m_camera.TargetTexture = m_renderTexture;
        m_camera.CullingMask = m_layerCaster;
        if (Shader.Find(CasterShader) is { } caster) m_camera.SetReplacementShader(caster, "RenderType");
        else Log.Warning($"ShadowMgr on {Name}: the shader {CasterShader} is not loaded; the shadow camera draws the casters with their own materials");
    }

    protected override void Update()
    {
        if (!isRuntimeModifyProps || m_projector is null || m_camera is null) return;
        m_projector.OrthographicSize = m_projectorSize;
        m_camera.OrthographicSize = m_projectorSize;
        m_camera.CullingMask = m_layerCaster;
        m_projector.IgnoreLayers = m_layerIgnoreReceiver;
    }
}
