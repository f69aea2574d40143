using System.Collections;
using Vellmoor.Engine;

/// <summary>
/// A light flowing across a UI image: the image gets its own material from <see cref="shader"/>, whose properties
/// this component writes every frame while enabled, with the seconds since the sweep began in "_MoveTime".
/// Endless unless <see cref="OnWaitAnim"/> gives the sweep an end: then it stops there and the light rests, writing
/// nothing, until the next call or re-enabling starts it again.
/// The rates place the sprite inside its texture (rectangle from the texture's top-left, as this engine keeps sprites).
/// </summary>
[LuaExposed]
public sealed class SetFlowlight : Behaviour
{
    private const string SweepRoutine = nameof(SlowLight);

    private float widthRate = 1;
    private float heightRate = 1;
    private float xOffsetRate;
    private float yOffsetRate;
    public Shader? shader;
    public Color color = new(1, 0.92156863f, 0.015686275f, 1);
    public float power = 0.55f;
    public float speed = 1;
    public float largeWidth = 0.003f;
    public float littleWidth = 0.0003f;
    public float length = 0.1f;
    public float skewRadio = 0.2f;
    public float moveTime;
    private float endMoveTime;
    private MaskableGraphic? maskableGraphic;
    private Image? image;
    private Material? imageMat;

    /// <summary>The sprite's place in its texture, as written to "_WidthRate", "_HeightRate", "_XOffset" and "_YOffset".</summary>
    public (float Width, float Height, float X, float Y) Rates => (widthRate, heightRate, xOffsetRate, yOffsetRate);

    /// <summary>The last value given to <see cref="OnWaitAnim"/>.</summary>
    public float EndMoveTime => endMoveTime;

    /// <summary>This component's own material, once made.</summary>
    public Material? Material => imageMat;

    protected override void Awake()
    {
        maskableGraphic = GetComponent<MaskableGraphic>();
        image = maskableGraphic as Image;
        if (image is null) return;
        imageMat = new Material(shader ?? throw new InvalidOperationException($"SetFlowlight on {Name}: no shader is set"));
        if (image.Sprite is { IsDestroyed: false } sprite)
        {
            var r = sprite.Rect;
            var t = sprite.Texture;
            widthRate = r.Width / t.Width;
            heightRate = r.Height / t.Height;
            xOffsetRate = r.X / t.Width;
            yOffsetRate = r.Y / t.Height;
        }
        image.Material = null;
    }

    protected override void OnEnable() => StartRoutine(SlowLight());

    protected override void OnDisable()
    {
        if (image is not null) image.Material = null;
        StopRoutine(SweepRoutine);
    }

    /// <summary>Starts the sweep again from 0; with a time above 0 it runs that many seconds and then rests.</summary>
    public void OnWaitAnim(float time)
    {
        StopRoutine(SweepRoutine);
        endMoveTime = time;
        StartRoutine(SlowLight());
    }

    /// <summary>Keeps the bands' skew and length in range (writing the kept values back) and writes every property.</summary>
    public void SetShader()
    {
        skewRadio = Math.Clamp(skewRadio, 0, 1);
        length = Math.Clamp(length, 0, 0.5f);
        if (imageMat is not { } m) return;
        m.SetColor("_FlowlightColor", color);
        m.SetFloat("_Power", power);
        m.SetFloat("_MoveSpeed", speed);
        m.SetFloat("_LargeWidth", largeWidth);
        m.SetFloat("_LittleWidth", littleWidth);
        m.SetFloat("_SkewRadio", skewRadio);
        m.SetFloat("_Lengthlitandlar", length);
        m.SetFloat("_MoveTime", moveTime);
        m.SetFloat("_WidthRate", widthRate);
        m.SetFloat("_HeightRate", heightRate);
        m.SetFloat("_XOffset", xOffsetRate);
        m.SetFloat("_YOffset", yOffsetRate);
    }

    private IEnumerator SlowLight()
    {
        if (image is null) yield break;
        image.Material = imageMat;
        moveTime = 0;
        while (true)
        {
            moveTime += Clock.DeltaTime;
            // At the end the last value is written once; a resting light leaves its material (and the frame) as they are.
            if (endMoveTime > 0 && moveTime >= endMoveTime)
            {
                moveTime = endMoveTime;
                SetShader();
                yield break;
            }
            SetShader();
            yield return null;
        }
    }
}
