namespace Vellmoor.Engine;

/// <summary>A TrueType font file; glyphs are rasterised by the renderer when first drawn.</summary>
public sealed class Font(byte[] data) : Asset
{
    private readonly byte[] _data = data;

    public byte[] Data { get { ThrowIfDestroyed(); return _data; } }

    /// <summary>Renderer-owned glyph caches; released when the font is destroyed.</summary>
    public IDisposable? RendererCache { get; set; }

    protected override void OnDestroyed()
    {
        RendererCache?.Dispose();
        RendererCache = null;
    }
}
