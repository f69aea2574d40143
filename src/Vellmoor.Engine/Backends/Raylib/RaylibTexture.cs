using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Vellmoor.Engine;

/// <summary>The GPU copy of a CPU texture; uploaded again when the texture's version moves.</summary>
internal sealed class RaylibTexture : IDisposable
{
    private RlTexture _texture;
    private bool _loaded;

    public int Version { get; private set; } = -1;
    public RlTexture Handle => _texture;

    public static RlTexture Upload(Texture2D texture)
    {
        if (texture.GpuHandle is not RaylibTexture gpu)
        {
            gpu = new RaylibTexture();
            texture.GpuHandle = gpu;
        }
        if (!gpu._loaded || gpu.Version != texture.Version) gpu.Load(texture.Pixels, texture.Width, texture.Height, texture.Version);
        return gpu._texture;
    }

    public unsafe void Load(byte[] rgba, int width, int height, int version)
    {
        if (_loaded && _texture.Width == width && _texture.Height == height)
        {
            fixed (byte* p = rgba) Raylib.UpdateTexture(_texture, p);
        }
        else
        {
            Dispose();
            fixed (byte* p = rgba)
            {
                var image = new Raylib_cs.Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                _texture = Raylib.LoadTextureFromImage(image);
            }
            Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
            // Repeating would blend the opposite edge into a sprite's border.
            Raylib.SetTextureWrap(_texture, TextureWrap.Clamp);
            _loaded = true;
        }
        Version = version;
    }

    public void Dispose()
    {
        if (!_loaded) return;
        if (Raylib.IsWindowReady()) Raylib.UnloadTexture(_texture);
        _loaded = false;
    }
}
