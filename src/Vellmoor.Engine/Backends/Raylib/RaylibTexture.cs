/*
 * Keeps one raylib texture in step with a CPU texture by comparing version numbers. Update is the
 * full path: it uploads all pixels through Load when the versions differ, then applies filter and
 * wrap if they changed. UpdateRegion is the short cut for a single changed rectangle; when it
 * cannot apply, it leaves Version alone, so a later Update still sees the difference and uploads
 * everything.
 */
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Vellmoor.Engine;

/// <summary>The GPU copy of a CPU texture; uploaded again when the texture's version moves.</summary>
internal sealed class RaylibTexture : IDisposable
{
    private RlTexture _texture;
    private bool _loaded;
    private (FilterMode, TextureWrapMode) _sampling;

    public int Version { get; private set; } = -1;
    public RlTexture Handle => _texture;

    public void Update(Texture2D texture)
    {
        if (!_loaded || Version != texture.Version)
        {
            Load(texture.Rgba(), texture.Width, texture.Height, texture.Version);
            texture.DropPixelsIfUnreadable();
        }
        var sampling = (texture.FilterMode, texture.WrapMode);
        if (sampling != _sampling) ApplySampling(sampling);
    }

    public unsafe void Load(byte[] rgba, int width, int height, int version)
    {
        // An equal size reuses the GPU texture, so its id and sampling stay as they were.
        if (_loaded && _texture.Width == width && _texture.Height == height)
        {
            fixed (byte* p = rgba) Raylib.UpdateTexture(_texture, p);
        }
        else
        {
            Dispose();
            fixed (byte* p = rgba)
            {
                // The image only borrows the pinned array for the upload, so it must not be
                // unloaded through raylib.
                var image = new Raylib_cs.Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                _texture = Raylib.LoadTextureFromImage(image);
            }
            _loaded = true;
            // A new texture gets a known sampling, so that _sampling describes it and Update's
            // comparison holds.
            ApplySampling((FilterMode.Bilinear, TextureWrapMode.Clamp));
        }
        Version = version;
    }

    /// <summary>Uploads one changed rectangle when this copy held the version just before the change.</summary>
    public unsafe void UpdateRegion(Texture2D texture, RectInt rect)
    {
        // With the texture at version 7, this copy must hold 6; an older one would miss other
        // changes.
        if (!_loaded || Version != texture.Version - 1 || _texture.Width != texture.Width || _texture.Height != texture.Height) return;
        var rgba = texture.Rgba();
        if (rect.X == 0 && rect.Width == texture.Width)
        {
            // Full-width rows are already contiguous.
            fixed (byte* p = &rgba[rect.Y * texture.Width * 4])
                Raylib.UpdateTextureRec(_texture, new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), p);
        }
        else
        {
            // Raylib expects tightly packed rows. In a texture 8 wide, a rectangle at (2, 1)
            // starts at byte (1 * 8 + 2) * 4 = 40.
            var rows = new byte[rect.Width * rect.Height * 4];
            for (var row = 0; row < rect.Height; row++)
                rgba.AsSpan(((rect.Y + row) * texture.Width + rect.X) * 4, rect.Width * 4).CopyTo(rows.AsSpan(row * rect.Width * 4));
            fixed (byte* p = rows)
                Raylib.UpdateTextureRec(_texture, new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), p);
        }
        Version = texture.Version;
    }

    private void ApplySampling((FilterMode Filter, TextureWrapMode Wrap) sampling)
    {
        _sampling = sampling;
        Raylib.SetTextureFilter(_texture, sampling.Filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(_texture, sampling.Wrap == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
    }

    public void Dispose()
    {
        if (!_loaded) return;
        // Without a window there is no GL context to free it in.
        if (Raylib.IsWindowReady()) Raylib.UnloadTexture(_texture);
        _loaded = false;
    }
}
