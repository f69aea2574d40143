/*
 * Turns a particle system into UI quads. Awake runs Initialize, which finds the system, takes its
 * texture from the renderer's material, hides that renderer and works out the texture rectangle
 * and sheet layout; without a particle system the component disables itself. After that Update
 * advances the simulation and marks the vertices dirty, and OnPopulateMesh reads the live
 * particles into a reused buffer and writes one quad for each. Positions are worked out with y up
 * and turned into screen coordinates, y down, only at the last step.
 */
using System.Numerics;
using Vellmoor.Engine;

/// <summary>
/// Draws the particle system on its object as UI geometry: each frame the system is moved by hand by the frame's
/// unscaled time and every live particle becomes one quad of this graphic, in the particle's size, colour and
/// rotation, showing <see cref="particleTexture"/> (or the sprite's) or its texture-sheet tile. The system's own
/// renderer is given the hidden shader "UI/Particles/Hidden" so that it draws nothing itself.
/// </summary>
[LuaExposed]
public sealed class UIParticleSystem : MaskableGraphic
{
    public const string HiddenShader = "UI/Particles/Hidden";

    public Texture? particleTexture;
    public Sprite? particleSprite;
    private Transform? _transform;
    private ParticleSystem? _particleSystem;
    private Particle[]? _particles;
    private readonly UIVertex[] _quad = new UIVertex[4];
    private Vector4 _uv;
    private TextureSheetAnimation? _textureSheetAnimation;
    private int _textureSheetAnimationFrames;
    private Vector2 _textureSheedAnimationFrameSize;

    /// <summary>The default texture rectangle: left, bottom, right, top, from the texture's bottom-left.</summary>
    public Vector4 DefaultUv => _uv;
    public int SheetFrames => _textureSheetAnimationFrames;
    public Vector2 SheetFrameSize => _textureSheedAnimationFrameSize;

    public override Texture MainTexture =>
        particleTexture is { IsDestroyed: false } t ? t
        : particleSprite is { IsDestroyed: false } s && !s.Texture.IsDestroyed ? s.Texture
        : Texture2D.White;

    protected override void Awake()
    {
        base.Awake();
        if (!Initialize()) Enabled = false;
    }

    private bool Initialize()
    {
        _transform ??= Transform;
        var renderer = GetComponent<ParticleSystemRenderer>();
        if (_particleSystem is null)
        {
            _particleSystem = GetComponent<ParticleSystem>();
            if (_particleSystem is null) return false;
            renderer ??= AddComponent<ParticleSystemRenderer>();
            // Must come before Hide, which swaps the material this texture is read from. A
            // material with a main texture property overwrites particleTexture.
            if (renderer.SharedMaterial is { } shared && shared.HasProperty(Material.MainTextureProperty)) particleTexture = shared.MainTexture;
            _particleSystem.ScalingMode = ParticleSystemScalingMode.Local;
            _particles = null;
            Hide(renderer);
        }
        else if (renderer is not null && renderer.SharedMaterial is null)
        {
            Hide(renderer);
        }
        _particles ??= new Particle[_particleSystem.MaxParticles];
        // A texture is shown whole and takes precedence over the sprite; with neither, the
        // rectangle stays zero and the corners share one point of the white texture.
        if (particleTexture is not null) _uv = new Vector4(0, 0, 1, 1);
        else if (particleSprite is { IsDestroyed: false } sprite) _uv = OuterUv(sprite);
        _textureSheetAnimation = _particleSystem.TextureSheetAnimation;
        if (_textureSheetAnimation.Enabled)
        {
            // A sheet of 4 by 2 tiles gives 8 frames, each 0.25 wide and 0.5 high.
            _textureSheetAnimationFrames = _textureSheetAnimation.NumTilesX * _textureSheetAnimation.NumTilesY;
            _textureSheedAnimationFrameSize = new Vector2(1f / _textureSheetAnimation.NumTilesX, 1f / _textureSheetAnimation.NumTilesY);
        }
        else
        {
            _textureSheetAnimationFrames = 0;
            _textureSheedAnimationFrameSize = Vector2.Zero;
        }
        return true;
    }

    private void Hide(ParticleSystemRenderer renderer)
    {
        if (Shader.Find(HiddenShader) is { } hidden) renderer.Material = new Material(hidden);
        else Log.Error($"UIParticleSystem on {Name}: the shader {HiddenShader} is not loaded, so the particle system's own renderer stays visible");
    }

    /// <summary>The sprite's rectangle in its texture as left, bottom, right, top from the bottom-left.</summary>
    private static Vector4 OuterUv(Sprite sprite)
    {
        // Sprite rectangles count y from the top, hence 1 - y and the swap of Y and YMax. In a 256
        // by 128 texture, x 64 to 128 and y 0 to 32 give left 0.25, bottom 0.75, right 0.5, top 1.
        var t = sprite.Texture;
        var r = sprite.Rect;
        return new Vector4(r.X / t.Width, 1 - r.YMax / t.Height, r.XMax / t.Width, 1 - r.Y / t.Height);
    }

    protected override void Update()
    {
        if (_particleSystem is null) return;
        _particleSystem.Simulate(Clock.UnscaledDeltaTime, withChildren: false, restart: false);
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh, UiDrawContext context)
    {
        vh.Clear();
        if (!SceneObject.ActiveInHierarchy || _particleSystem is null || _particles is null) return;
        var count = _particleSystem.GetParticles(_particles);
        var rect = RectTransform.ScreenRect;
        var pivot = RectTransform.Pivot;
        // Particle space is this object's local space in canvas units, y up, around its pivot.
        var origin = new Vector2(rect.X + pivot.X * rect.Width, rect.YMax - pivot.Y * rect.Height);
        var scale = context.ScaleFactor;
        // Any space other than Local is treated as world space, and its positions are brought back
        // through the inverse matrix.
        var world = _particleSystem.SimulationSpace != ParticleSystemSimulationSpace.Local;
        Matrix4x4.Invert(_transform!.WorldMatrix, out var toLocal);
        // Taken once outside the loop, since stack memory is released only when the method
        // returns.
        Span<Vector2> corners = stackalloc Vector2[4];
        Span<Vector2> uvs = stackalloc Vector2[4];
        for (var i = 0; i < count; i++)
        {
            var p = _particles[i];
            var centre3 = world ? Vector3.Transform(p.Position, toLocal) : p.Position;
            var centre = new Vector2(centre3.X, centre3.Y);
            // Undoes the multiplication by scale below. Initialize sets the mode to Local, so this
            // applies only after a later change to Shape.
            if (_particleSystem.ScalingMode == ParticleSystemScalingMode.Shape) centre /= scale;
            var half = p.GetCurrentSize(_particleSystem) * 0.5f;
            var color = p.GetCurrentColor(_particleSystem);
            // Degrees to radians, negated so that a positive rotation turns clockwise on the
            // screen.
            var angle = -p.Rotation * 0.017453292f;
            var uv = _uv;
            if (_textureSheetAnimation is { Enabled: true } sheet && _textureSheetAnimationFrames > 0)
            {
                // With 0.5 of 2 seconds left the age is 0.75; two cycles make 1.5, and dropping
                // the whole part leaves 0.5 of the current cycle.
                var progress = (1 - p.RemainingLifetime / p.StartLifetime) * sheet.CycleCount;
                progress -= MathF.Floor(progress);
                // In a 4 by 2 sheet, progress 0.5 gives frame 4 over the whole sheet, or frame 2 +
                // 4 = 6 when limited to row 1.
                var frame = sheet.Animation == ParticleSheetAnimation.SingleRow
                    ? (int)MathF.Floor(progress * sheet.NumTilesX) + sheet.RowIndex * sheet.NumTilesX
                    : (int)MathF.Floor(progress * _textureSheetAnimationFrames);
                // Keeps the frame on the sheet when RowIndex lies past the last row.
                frame %= _textureSheetAnimationFrames;
                // Frames run left to right and upwards from the bottom-left tile: frame 6 of 4 by
                // 2 has left 0.5 and bottom 0.5.
                var left = frame % sheet.NumTilesX * _textureSheedAnimationFrameSize.X;
                var bottom = MathF.Floor(frame / (float)sheet.NumTilesX) * _textureSheedAnimationFrameSize.Y;
                uv = new Vector4(left, bottom, left + _textureSheedAnimationFrameSize.X, bottom + _textureSheedAnimationFrameSize.Y);
            }
            if (angle == 0)
            {
                var c0 = centre - new Vector2(half);
                corners[0] = c0;
                corners[1] = new Vector2(c0.X, c0.Y + 2 * half);
                corners[2] = new Vector2(c0.X + 2 * half, c0.Y + 2 * half);
                corners[3] = new Vector2(c0.X + 2 * half, c0.Y);
            }
            else
            {
                // r and u are the half-size axes, turned by the angle and at right angles to each
                // other; the corners keep the order of the unrotated case, which the texture
                // coordinates rely on.
                var r = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * half;
                var u = new Vector2(MathF.Cos(angle + MathF.PI / 2), MathF.Sin(angle + MathF.PI / 2)) * half;
                corners[0] = centre - r - u;
                corners[1] = centre - r + u;
                corners[2] = centre + r + u;
                corners[3] = centre + r - u;
            }
            // Texture coordinates (left, bottom), (left, top), (right, top), (right, bottom), from the bottom-left; this UI's run from the top.
            (uvs[0], uvs[1], uvs[2], uvs[3]) = (new(uv.X, uv.Y), new(uv.X, uv.W), new(uv.Z, uv.W), new(uv.Z, uv.Y));
            for (var k = 0; k < 4; k++)
            {
                var screen = origin + new Vector2(corners[k].X, -corners[k].Y) * scale;
                _quad[k] = new UIVertex(screen, color, new Vector2(uvs[k].X, 1 - uvs[k].Y));
            }
            vh.AddUIVertexQuad(_quad);
        }
    }
}
