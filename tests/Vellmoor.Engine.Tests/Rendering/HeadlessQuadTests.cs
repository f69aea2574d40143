/*
 * Compares two ways of drawing the same image quad on the headless screen, and checks that text
 * respects a clip rectangle. A named Scene describes a quad; Quad turns it into six vertices, and
 * Draw renders them on a fresh screen, either in one call or in two calls of three vertices. The
 * two pixel arrays must then agree, except where rounding between two texels leaves the choice
 * open. A new case needs only an entry in Scenes, since Cases hands its keys to the theory.
 */
using System.Numerics;

namespace Vellmoor.Engine.Tests.Rendering;

/// <summary>
/// The headless screen copies upright image quads row by row instead of filling their two triangles: the picture
/// must be the one the triangles give (drawn here one triangle a call, which always takes the triangle path).
/// </summary>
public sealed class HeadlessQuadTests
{
    private const int Width = 48, Height = 40;

    /// <summary>A 6×5 image with opaque, translucent and clear texels, each one different.</summary>
    private static Texture2D Image(TextureWrapMode wrap = TextureWrapMode.Clamp)
    {
        var pixels = new byte[6 * 5 * 4];
        // The products wrap at a byte, so 7 * 37 = 259 is stored as 3. Alpha runs 255, 128 and
        // then 0 or 40: texel 2 gets 0 and texel 5 gets 40.
        for (var i = 0; i < 30; i++)
        {
            pixels[i * 4] = (byte)(i * 37);
            pixels[i * 4 + 1] = (byte)(255 - i * 11);
            pixels[i * 4 + 2] = (byte)(i * 91);
            pixels[i * 4 + 3] = (i % 3) switch { 0 => 255, 1 => 128, _ => (byte)(i % 2 * 40) };
        }
        return new Texture2D(6, 5, pixels) { WrapMode = wrap };
    }

    /// <summary>A quad as the UI builds it: corners clockwise from the top-left, triangles (0, 1, 2) and (2, 3, 0).</summary>
    private static (Vector2[] Positions, Vector2[] Uvs) Quad(Rect at, Rect uv, int turn = 0)
    {
        Vector2[] p = [new(at.X, at.Y), new(at.XMax, at.Y), new(at.XMax, at.YMax), new(at.X, at.YMax)];
        Vector2[] t = [new(uv.X, uv.Y), new(uv.XMax, uv.Y), new(uv.XMax, uv.YMax), new(uv.X, uv.YMax)];
        int[] order = [0, 1, 2, 2, 3, 0];
        // Turn moves the image and not the quad: with 1, the top-left corner takes the coordinates
        // of the top-right one, and so on round. The remainder brings corner 3 back to 0.
        return (order.Select(i => p[i]).ToArray(), order.Select(i => t[(i + turn) % 4]).ToArray());
    }

    /// <summary>
    /// Only the names are passed on, because Scene is private and cannot appear in a public
    /// signature; the test looks the scene up again by name.
    /// </summary>
    public static TheoryData<string> Cases => new(Scenes.Keys);

    /// <summary>
    /// At and Clip are in screen pixels, Uv in fractions of the image. Corners holds one colour for
    /// each of the six vertices and, when given, is used in place of Tint.
    /// </summary>
    private sealed record Scene(Rect At, Rect Uv, Color Tint, Color[]? Corners = null, int Turn = 0, Rect? Clip = null,
        BlendMode Blend = BlendMode.Alpha, TextureWrapMode Wrap = TextureWrapMode.Clamp, bool Overlapping = false);

    /// <summary>
    /// The cases vary one thing at a time. For example, the part of the image from (1/6, 0.2) sized
    /// 0.5 by 0.6 is texels 1 to 3 both ways in the 6 by 5 image, and a negative uv size flips it.
    /// </summary>
    private static readonly Dictionary<string, Scene> Scenes = new()
    {
        ["own size at whole pixels"] = new(new Rect(5, 4, 6, 5), new Rect(0, 0, 1, 1), Color.White),
        ["scaled up at fractions"] = new(new Rect(3.3f, 2.6f, 31.7f, 27.2f), new Rect(0, 0, 1, 1), Color.White),
        ["scaled down"] = new(new Rect(10.2f, 11.9f, 4.4f, 3.1f), new Rect(0, 0, 1, 1), Color.White),
        ["edges on pixel centres"] = new(new Rect(3.5f, 4.5f, 12, 10), new Rect(0, 0, 1, 1), Color.White),
        ["tinted and translucent"] = new(new Rect(2, 3, 30, 25), new Rect(0, 0, 1, 1), new Color(0.9f, 0.4f, 0.7f, 0.6f)),
        ["flipped both ways"] = new(new Rect(4.2f, 1.7f, 24, 30), new Rect(1, 1, -1, -1), Color.White),
        ["part of the image"] = new(new Rect(6, 6, 20, 17), new Rect(1 / 6f, 0.2f, 0.5f, 0.6f), Color.White),
        ["cut by the screen's edges"] = new(new Rect(-9.4f, -7.2f, 70, 60), new Rect(0, 0, 1, 1), Color.White),
        ["cut by a clip rectangle"] = new(new Rect(2, 2, 40, 34), new Rect(0, 0, 1, 1), Color.White, Clip: new Rect(7.5f, 9.25f, 20, 13)),
        ["opaque blend, tinted"] = new(new Rect(1, 1, 30, 30), new Rect(0, 0, 1, 1), new Color(0.5f, 1, 0.25f, 0.8f), Blend: BlendMode.Opaque),
        ["repeated image"] = new(new Rect(0, 0, 44, 36), new Rect(-0.5f, 0.25f, 3, 2.5f), Color.White, Wrap: TextureWrapMode.Repeat),
        ["one colour at every corner"] = new(new Rect(8, 8, 20, 20), new Rect(0, 0, 1, 1), Color.White,
            Corners: [.. Enumerable.Repeat(new Color(0.2f, 0.6f, 1, 0.7f), 6)]),
        // Not upright copies: these must keep the triangles' picture.
        ["image turned a quarter"] = new(new Rect(5, 5, 30, 20), new Rect(0, 0, 1, 1), Color.White, Turn: 1),
        ["a colour a corner"] = new(new Rect(5, 5, 30, 20), new Rect(0, 0, 1, 1), Color.White,
            Corners: [Color.White, Color.Red, Color.Green, Color.Green, Color.Blue, Color.White]),
        ["two triangles on one half"] = new(new Rect(5, 5, 30, 20), new Rect(0, 0, 1, 1), Color.White, Overlapping: true),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void An_upright_image_quad_draws_what_its_two_triangles_draw(string name)
    {
        var scene = Scenes[name];
        var texture = Image(scene.Wrap);
        var material = new Material(new ShaderRegistry().Find(ShaderRegistry.UnlitColor)!) { Blend = scene.Blend };
        var (positions, uvs) = Quad(scene.At, scene.Uv, scene.Turn);
        // Moves the second triangle's first vertex from the bottom right to the top right. The
        // triangles then overlap at the top and leave a gap at the bottom, so copying the whole
        // rectangle would give a different picture.
        if (scene.Overlapping) (positions[3], uvs[3]) = (positions[1], uvs[1]);
        var colors = scene.Corners ?? [];

        // Each call has its own screen and paints the same background, so the two results differ
        // only in how the vertices are split.
        Color[] Draw(bool oneTriangleACall)
        {
            using var screen = new HeadlessBackend(Width, Height);
            var renderer = screen.Renderer;
            renderer.BeginFrame();
            renderer.Clear(new Color(0.1f, 0.3f, 0.2f), depth: false);
            // Stripes under the quad, so that blending shows.
            for (var x = 0; x < Width; x += 4) renderer.FillRect(new Rect(x, 0, 2, Height), new Color(0.9f, 0.8f, 0.1f, 0.7f));
            if (scene.Clip is { } clip) renderer.SetClip(clip);
            // A step of 6 sends all the vertices in one call; a step of 3 sends vertices 0 to 2
            // and then 3 to 5. The clip is set after the stripes, so it cuts the quad alone.
            for (var i = 0; i < 6; i += oneTriangleACall ? 3 : 6)
            {
                var count = oneTriangleACall ? 3 : 6;
                if (colors.Length > 0) renderer.DrawTriangles(texture, positions.AsSpan(i, count), uvs.AsSpan(i, count), colors.AsSpan(i, count), material);
                else renderer.DrawTriangles(texture, positions.AsSpan(i, count), uvs.AsSpan(i, count), scene.Tint, material);
            }
            renderer.EndFrame();
            var pixels = new Color[Width * Height];
            for (var y = 0; y < Height; y++)
                for (var x = 0; x < Width; x++) pixels[y * Width + x] = screen.GetPixel(x, y);
            return pixels;
        }

        var blit = Draw(oneTriangleACall: false);
        // Also used in the last check, where pixel 0 lies on a stripe and pixel 2 between stripes,
        // so the two stand for the background's colours.
        var triangles = Draw(oneTriangleACall: true);
        // Where a pixel's centre falls exactly on the line between two texels, either texel is right, and the two
        // paths' rounding may pick differently; nowhere else may they differ.
        bool OnTexelLine(float at, float size, float uvStart, float uvSize, int texels)
        {
            // Finds where the pixel's centre falls, counted in texels; a whole number is a line
            // between two. With the quad at 3.5 and 12 wide, pixel 5 gives (1.5 + 0.5) / 12 * 6 =
            // 1, which is on a line.
            var t = (uvStart + (at + 0.5f) / size * uvSize) * texels;
            return MathF.Abs(t - MathF.Round(t)) < 1e-3f;
        }
        // A differing pixel is forgiven if it lies on a line in either direction, because the
        // choice of column or of row alone can change the texel.
        var differing = Enumerable.Range(0, blit.Length).Where(i => blit[i] != triangles[i])
            .Select(i => (x: i % Width, y: i / Width))
            .Where(p => !OnTexelLine(p.x - scene.At.X, scene.At.Width, scene.Uv.X, scene.Uv.Width, 6)
                && !OnTexelLine(p.y - scene.At.Y, scene.At.Height, scene.Uv.Y, scene.Uv.Height, 5))
            .ToList();
        Assert.True(differing.Count == 0, $"{differing.Count} pixels differ, first at {string.Join(" ", differing.Take(8))}");
        // The quad drew something that is not the background.
        Assert.Contains(triangles, c => c != triangles[0] && c != triangles[2]);
    }

    [Fact]
    public void Text_cut_by_a_clip_rectangle_draws_only_inside_it()
    {
        using var screen = new HeadlessBackend(Width, Height);
        var renderer = screen.Renderer;
        renderer.BeginFrame();
        renderer.Clear(Color.Black, depth: false);
        var clip = new Rect(12, 10, 20, 14);
        // Set after Clear, so that the whole screen starts black and any other colour must come
        // from the text.
        renderer.SetClip(clip);
        // Glyphs wholly left of, across, and wholly right of the clip; rows above and below it.
        renderer.DrawText(Vellmoor.Engine.Tests.UI.UiFixture.LoadFont(), "WWWWWWWWWW", new Vector2(-30, 4), 24, Color.White);
        renderer.EndFrame();

        // Counts lit pixels because a clip that removed all the text would otherwise pass; the
        // clip area holds 20 * 14 = 280 pixels.
        var inside = 0;
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                // Anything but pure black counts as drawn, so even a faint edge of a glyph outside
                // the clip fails the test.
                var lit = screen.GetPixel(x, y) != Color.Black;
                if (lit && !clip.Contains(new Vector2(x, y))) Assert.Fail($"({x}, {y}) is outside the clip and drawn");
                if (lit) inside++;
            }
        Assert.True(inside > 20, $"only {inside} pixels of the text inside the clip");
    }
}
