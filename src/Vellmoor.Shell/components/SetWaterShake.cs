using Vellmoor.Engine;

/// <summary>A water shake over an image: once, when created, the image gets its own material from <see cref="shader"/> with the wave's values.</summary>
[LuaExposed]
public sealed class SetWaterShake : Behaviour
{
    public Shader? shader;
    public float magnitude = 1;
    public float frequency = 1;
    public float inverseWaveLen = 10;
    public float speed = 0.5f;
    private Material? mat;
    private Image? image;

    public Material? Material => mat;

    protected override void Awake()
    {
        image = GetComponent<Image>();
        if (image is null) return;
        mat = new Material(shader ?? throw new InvalidOperationException($"SetWaterShake on {Name}: no shader is set"));
        mat.SetFloat("_Magnitude", magnitude);
        mat.SetFloat("_Frequency", frequency);
        mat.SetFloat("_InvWaveLength", inverseWaveLen);
        mat.SetFloat("_Speed", speed);
        image.Material = mat;
    }
}
