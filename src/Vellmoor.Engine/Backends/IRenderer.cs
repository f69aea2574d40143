using System.Numerics;

namespace Vellmoor.Engine;

/// <summary>
/// Draws into the active render target (none: the screen). Positions in 2D are pixels of the active target
/// from its top-left corner, y down; textures and targets keep their top row first. GPU or CPU copies of
/// textures, fonts and targets belong to the renderer, which frees them when their asset is destroyed.
/// </summary>
public interface IRenderer : IDisposable
{
    /// <summary>The size of the screen (the window's drawable area) in pixels.</summary>
    int ScreenWidth { get; }
    int ScreenHeight { get; }

    /// <summary>Where drawing goes; null is the screen. Setting it resets viewport, clip and projection to the whole target in 2D.</summary>
    RenderTarget? ActiveTarget { get; set; }

    /// <summary>Makes a target active, remembering the one before for <see cref="PopTarget"/>.</summary>
    void PushTarget(RenderTarget? target);
    void PopTarget();

    /// <summary>Starts a frame on the screen: no target active, whole-screen viewport, 2D projection.</summary>
    void BeginFrame();

    /// <summary>Ends drawing of the frame: the screen captures asked for are written now.</summary>
    void EndFrame();

    /// <summary>Clears the viewport of the active target to a colour (null keeps the colour) and, if asked, its depth.</summary>
    void Clear(Color? color, bool depth);

    /// <summary>Limits drawing to a rectangle of the active target (null: all of it) and maps the projection onto it.</summary>
    void SetViewport(Rect? viewport);

    void SetProjection(Projection projection);

    /// <summary>Limits 2D drawing to a rectangle; null lifts the limit.</summary>
    void SetClip(Rect? clip);

    void FillRect(Rect rect, Color color);

    /// <summary>Draws a rectangle of a texture (or a render target) stretched over the destination, through the material's shader if one is given.</summary>
    void DrawTexture(Texture texture, Rect source, Rect destination, Color tint, Material? material = null);

    void DrawText(Font font, string text, Vector2 position, int pixelSize, Color color);

    /// <summary>Draws 2D triangles (three positions in pixels each) textured by coordinates from 0 to 1 of the texture.</summary>
    void DrawTriangles(Texture texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, Color tint, Material? material = null);

    /// <summary>Draws 2D triangles with a colour per vertex (multiplying the texture), in the material's blend mode (alpha without one).</summary>
    void DrawTriangles(Texture texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color> colors, Material? material = null);

    /// <summary>
    /// Draws a mesh placed by the model matrix with the current 3D projection: its main texture, the material's
    /// colour times each vertex's, the material's blend mode and depth test and write. The renderer keeps the mesh
    /// on the GPU and uploads it again when its version moves. A part of the triangles draws from
    /// <paramref name="firstIndex"/> (a triangle's first) for <paramref name="indexCount"/> indexes (-1: to the end),
    /// so one mesh can draw its parts with different materials.
    /// </summary>
    void DrawMesh(Mesh mesh, Matrix4x4 model, Material material, int firstIndex = 0, int indexCount = -1);

    /// <summary>Values every shader gets before its material's own (the pipeline's time values).</summary>
    ShaderGlobals Globals { get; set; }

    /// <summary>Copies a rectangle of the active target into a texture at (x, y).</summary>
    void ReadPixels(Rect source, Texture2D into, int x, int y);

    /// <summary>Writes the frame being drawn as a PNG file when this frame ends.</summary>
    void CaptureScreenToFile(string path);

    /// <summary>
    /// Queues pixels for a rectangle of a texture; safe from any thread. They are written when the next frame begins
    /// drawing, on the main thread, and only that rectangle goes to the GPU copy.
    /// </summary>
    void QueuePixelUpload(PixelUpload upload);

    /// <summary>Writes the queued uploads into their textures; the pipeline calls it on the main thread before a frame is drawn.</summary>
    void ApplyPixelUploads();

    /// <summary>Frees the renderer's copy of a render target (it is made again if the target is used later).</summary>
    void Release(RenderTarget target);
}
