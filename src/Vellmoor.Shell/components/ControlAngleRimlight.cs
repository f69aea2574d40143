using System.Collections;
using Vellmoor.Engine;

/// <summary>
/// A rim light driven by a cycling angle: while enabled, "_angle" falls from just under 1 to 0 over
/// <see cref="Rate"/> seconds of game time and starts again, exactly 0 on the frame a cycle starts.
/// </summary>
[LuaExposed]
public sealed class ControlAngleRimlight : Behaviour
{
    private const string AngleRoutine = nameof(SetAngle);

    public Color color = new(1, 0.92156863f, 0.015686275f, 1);
    public Shader? shader;
    private Material? mat;
    public float Rate = 5;
    private float NextTime;
    private float angle;
    private Image? image;

    public Material? Material => mat;

    /// <summary>The last value written to "_angle".</summary>
    public float Angle => angle;

    protected override void Awake()
    {
        image = GetComponent<Image>();
        if (image is null) return;
        mat = new Material(shader ?? throw new InvalidOperationException($"ControlAngleRimlight on {Name}: no shader is set"));
        mat.SetColor("_RimLightColor", color);
    }

    protected override void OnEnable() => StartRoutine(SetAngle());

    protected override void OnDisable()
    {
        if (image is not null) image.Material = null;
        StopRoutine(AngleRoutine);
    }

    private IEnumerator SetAngle()
    {
        if (image is null) yield break;
        image.Material = mat;
        while (true)
        {
            var now = Clock.Time;
            if (NextTime <= now)
            {
                NextTime = now + Rate;
                angle = 0;
            }
            else
            {
                angle = (NextTime - now) / Rate;
            }
            mat!.SetFloat("_angle", angle);
            yield return null;
        }
    }
}
