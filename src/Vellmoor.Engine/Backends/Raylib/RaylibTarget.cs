using Raylib_cs;

namespace Vellmoor.Engine;

/// <summary>
/// A framebuffer for a render target: a colour texture in the target's format and, with depth bits, a depth
/// renderbuffer (raylib gives 24 bits where the driver has them, for 16 as for 24). Multisampling is not resolved here.
/// </summary>
internal sealed class RaylibTarget : IDisposable
{
    private readonly uint _depth;

    public unsafe RaylibTarget(RenderTarget target)
    {
        var format = target.Format switch
        {
            TextureFormat.RGB24 => PixelFormat.UncompressedR8G8B8,
            TextureFormat.R8 => PixelFormat.UncompressedGrayscale,
            _ => PixelFormat.UncompressedR8G8B8A8,
        };
        var id = Rlgl.LoadFramebuffer();
        if (id == 0) throw new InvalidOperationException($"could not make a framebuffer for the render target {target.Name}");
        Rlgl.EnableFramebuffer(id);
        var colour = Rlgl.LoadTexture(null, target.Width, target.Height, format, 1);
        Rlgl.FramebufferAttach(id, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (target.Depth > 0)
        {
            _depth = Rlgl.LoadTextureDepth(target.Width, target.Height, true);
            Rlgl.FramebufferAttach(id, _depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        }
        var complete = Rlgl.FramebufferComplete(id);
        Rlgl.DisableFramebuffer();
        Handle = new RenderTexture2D
        {
            Id = id,
            Texture = new Raylib_cs.Texture2D { Id = colour, Width = target.Width, Height = target.Height, Mipmaps = 1, Format = format },
            Depth = new Raylib_cs.Texture2D { Id = _depth, Width = target.Width, Height = target.Height, Mipmaps = 1 },
        };
        if (!complete)
        {
            Dispose();
            throw new InvalidOperationException($"the framebuffer of the render target {target.Name} is incomplete");
        }
        Raylib.SetTextureFilter(Handle.Texture, target.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(Handle.Texture, target.WrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
    }

    public RenderTexture2D Handle { get; }

    public void Dispose()
    {
        if (!Raylib.IsWindowReady()) return;
        Rlgl.UnloadTexture(Handle.Texture.Id);
        // Unloading the framebuffer also deletes its depth attachment.
        Rlgl.UnloadFramebuffer(Handle.Id);
    }
}
