namespace Vellmoor.Engine.Skeletons;

/// <summary>
/// The materials a skeleton draws its runs with: the component's own (or the default one) as it is for plain alpha
/// blending, and a copy per texture and blend mode otherwise; copies follow the original's changes by its version.
/// </summary>
internal sealed class SkeletonMaterials
{
    private readonly Dictionary<(Texture2D Texture, BlendMode Blend), (Material Copy, Material Source, int Version)> _copies = [];
    private Material? _default;

    /// <summary>The material for a run: null (the renderer's default) for alpha blending with no material of the component's.</summary>
    public Material? For(Material? source, BlendMode blend, Texture2D texture, Runtime runtime, bool needsTexture = false)
    {
        if (source is null && blend == BlendMode.Alpha && !needsTexture) return null;
        source ??= _default ??= new Material(runtime.Shaders.Default);
        if (!needsTexture && source.Blend == blend) return source;
        var key = (texture, blend);
        if (_copies.TryGetValue(key, out var held) && held.Source == source && held.Version == source.Version) return held.Copy;
        var copy = held.Copy is { } old && held.Source == source ? old : new Material(source);
        copy.CopyFrom(source);
        copy.Blend = blend;
        if (needsTexture) copy.MainTexture = texture;
        _copies[key] = (copy, source, source.Version);
        return copy;
    }
}
