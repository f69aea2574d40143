using Vellmoor.Engine;

/// <summary>A flash across a logo: once, when created, the image gets its own material from <see cref="shader"/> with the flash's values; the shader times it.</summary>
[LuaExposed]
public sealed class SetLogoFlash : Behaviour
{
    public Color color = Color.White;
    public Shader? shader;
    public float angle = 45;
    public float width = 0.2f;
    public float loopTime = 1;
    public float interval = 3;
    private Image? image;
    private Material? mat;

    public Material? Material => mat;

    protected override void Awake()
    {
        image = GetComponent<Image>();
        if (image is null) return;
        mat = new Material(shader ?? throw new InvalidOperationException($"SetLogoFlash on {Name}: no shader is set"));
        mat.SetColor("_FlashColor", color);
        mat.SetFloat("_Angle", angle);
        mat.SetFloat("_Width", width);
        mat.SetFloat("_LoopTime", loopTime);
        mat.SetFloat("_Interval", interval);
        image.Material = mat;
    }
}
