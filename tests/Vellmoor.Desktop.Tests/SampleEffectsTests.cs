using System.Collections;
using System.Numerics;
using Vellmoor.Engine;
using Vento_Framework;

namespace Vellmoor.Desktop.Tests;

/// <summary>
/// The shipped login scene in a real window, where the effects' shaders run: the tiles' projected shadows on the
/// cloth, the flowing light on the logo, the gradient on the title, and the all-camera capture with the shadow camera live.
/// </summary>
public sealed class SampleEffectsTests : IDisposable
{
    private readonly bool _savedEnablePatch = GameConfig.EnablePatch;
    private readonly HeadlessHost _host;
    private readonly RaylibBackend _window;

    public SampleEffectsTests()
    {
        Log.EchoToConsole = false;
        GameConfig.EnablePatch = false;
        ComponentTypes.Register(typeof(PlatformWrapper).Assembly);
        _host = new HeadlessHost(resourcesPath: Path.Combine(AppContext.BaseDirectory, "Resources"));
        _window = new RaylibBackend(1280, 720, "effects", limitFrameRate: false);
        _host.Runtime.AttachGraphics(_window).DefaultFont = Native.SdkFixture.Font;
        LuaManager.Instance.Init();
        LuaManager.Instance.StartHotfix(false);
        Assert.True(_host.Runtime.Scenes.Load("LoadScene"));
        _host.Step(3);
    }

    public void Dispose()
    {
        _host.Dispose();
        _window.Dispose();
        GameConfig.EnablePatch = _savedEnablePatch;
        PlatformWrapper.Instance = null;
        PlatformWrapper.ins = null;
    }

    private Camera TableCamera => SceneObject.FindByName("TableCamera")!.GetComponent<Camera>()!;

    /// <summary>Where a point of the world shows on the screen, through the table camera.</summary>
    private (int X, int Y) OnScreen(Vector3 world)
    {
        var camera = TableCamera;
        var clip = Vector4.Transform(new Vector4(world, 1), camera.ViewMatrix * camera.Projection.Matrix(1280f / 720));
        return ((int)((clip.X / clip.W + 1) / 2 * 1280), (int)((1 - clip.Y / clip.W) / 2 * 720));
    }

    private Texture2D ScreenAtEndOfFrame()
    {
        Texture2D? screen = null;
        var reader = new SceneObject("reader").AddComponent<Reader>();
        reader.StartRoutine(Read());
        _host.Step();
        SceneObject.Destroy(reader.SceneObject);
        return screen ?? throw new InvalidOperationException("the end-of-frame routine did not run");

        IEnumerator Read()
        {
            yield return Wait.EndOfFrame;
            screen = new Texture2D(1280, 720, TextureFormat.RGB24);
            screen.ReadPixels(new Rect(0, 0, 1280, 720), 0, 0);
        }
    }

    private sealed class Reader : Behaviour;

    private static float Brightness(Color c) => (c.R + c.G + c.B) / 3;

    // Tile4 lies at (2.85, 0.125, -1.7), 0.5 by 0.25 by 0.66; the light falls towards +x and +z, so the cloth just
    // right of it is in its shadow and seen past it, while the cloth in front of it is lit.
    private static readonly Vector3 Shaded = new(3.25f, 0, -1.6f);
    private static readonly Vector3 Lit = new(2.85f, 0, -2.25f);

    [DisplayFact]
    public void The_cloth_beside_a_tile_lies_in_its_soft_shadow_and_is_lit_without_it()
    {
        var (sx, sy) = OnScreen(Shaded);
        var (lx, ly) = OnScreen(Lit);

        var withShadows = ScreenAtEndOfFrame();
        SceneObject.FindByName("TableShadow")!.SetActive(false);
        var without = ScreenAtEndOfFrame();

        var shaded = Brightness(withShadows.GetPixel(sx, sy));
        var shadedBare = Brightness(without.GetPixel(sx, sy));
        var lit = Brightness(withShadows.GetPixel(lx, ly));
        var litBare = Brightness(without.GetPixel(lx, ly));
        Assert.True(shaded < shadedBare * 0.8f, $"the shadowed cloth at ({sx}, {sy}): {shaded:F3} with the shadow, {shadedBare:F3} without");
        Assert.True(shaded < lit * 0.8f, $"shadowed {shaded:F3} against lit {lit:F3}");
        Assert.InRange(lit, litBare - 0.03f, litBare + 0.03f);
    }

    [DisplayFact]
    public void The_flowing_light_changes_the_logo_between_frames()
    {
        var logo = SceneObject.FindByName("Logo")!;
        Assert.NotNull(logo.GetComponent<SetFlowlight>());
        var rect = logo.GetComponent<RectTransform>()!.ScreenRect;
        var first = ScreenAtEndOfFrame();
        _host.Step(40);
        var later = ScreenAtEndOfFrame();

        var changed = 0;
        for (var y = (int)rect.Y + 10; y < (int)rect.YMax - 10; y += 4)
            for (var x = (int)rect.X + 10; x < (int)rect.XMax - 10; x += 4)
                if (MathF.Abs(Brightness(first.GetPixel(x, y)) - Brightness(later.GetPixel(x, y))) > 0.08f) changed++;

        Assert.True(changed > 20, $"{changed} sampled pixels of the logo changed");
    }

    [DisplayFact]
    public void Mid_sweep_only_the_logo_and_what_lies_over_it_is_drawn_and_the_frame_equals_a_whole_redraw()
    {
        _host.Step(40);
        var before = _host.Runtime.FramesDrawnFromChange;
        var late = ScreenAtEndOfFrame();
        var drawnFromChange = _host.Runtime.FramesDrawnFromChange - before;
        // The same moment drawn whole: the clock stands still, so the sweep writes what it wrote.
        _host.FrameDelta = 0;
        _host.Runtime.SkipUnchangedFrames = false;
        var whole = ScreenAtEndOfFrame();

        Assert.Equal(1, drawnFromChange);
        var differing = 0;
        for (var y = 0; y < 720; y++)
        for (var x = 0; x < 1280; x++)
            if (late.GetPixel(x, y) != whole.GetPixel(x, y)) differing++;
        Assert.Equal(0, differing);
    }

    [DisplayFact]
    public void The_title_shades_from_pale_gold_at_the_top_of_its_letters_to_deep_gold_at_their_feet()
    {
        var title = SceneObject.FindByName("Title")!;
        var rect = title.GetComponent<RectTransform>()!.ScreenRect;
        // Only the letters' own columns (tiles lie in the rect beside them), below the logo's foot (which reaches into it).
        var half = title.GetComponent<Text>()!.PreferredWidth / 2;
        var (left, right) = ((int)(rect.Center.X - half), (int)(rect.Center.X + half));
        var from = (int)MathF.Max(rect.Y, SceneObject.FindByName("Logo")!.GetComponent<RectTransform>()!.ScreenRect.YMax);
        var graded = ScreenAtEndOfFrame();
        title.GetComponent<Gradient>()!.Enabled = false;
        var plain = ScreenAtEndOfFrame();

        // The letters' rows, from the first: bright red and green in the plain frame. The first row without any
        // ends them (the subtitle's rect overlaps the title's).
        var rows = new List<List<(int X, int Y)>>();
        for (var y = from; y < (int)rect.YMax; y++)
        {
            var ink = new List<(int, int)>();
            for (var x = left; x < right; x++)
                if (plain.GetPixel(x, y) is var c && c.R > 0.75f && c.G > 0.5f) ink.Add((x, y));
            if (ink.Count > 0) rows.Add(ink);
            else if (rows.Count > 0) break;
        }
        Assert.True(rows.Count > 20, $"{rows.Count} rows of the title hold letters");
        float Blue(Texture2D frame, IEnumerable<List<(int X, int Y)>> part) => part.SelectMany(r => r).Average(p => frame.GetPixel(p.X, p.Y).B);
        var quarter = rows.Count / 4;
        var (top, feet) = (rows.Take(quarter).ToList(), rows.TakeLast(quarter).ToList());
        Assert.True(Blue(graded, top) > Blue(plain, top) + 0.15f, $"the tops: blue {Blue(graded, top):F2} with the gradient, {Blue(plain, top):F2} without");
        Assert.True(Blue(graded, feet) < Blue(plain, feet) - 0.1f, $"the feet: blue {Blue(graded, feet):F2} with the gradient, {Blue(plain, feet):F2} without");
    }

    [DisplayFact]
    public void The_all_camera_capture_with_the_shadow_camera_live_shows_the_table_view()
    {
        var capture = SceneObject.FindByName("LoginCapture")!.GetComponent<ScreenCapture>()!;
        Assert.Equal(-100, Camera.AllCameras[0].Depth);

        var picture = capture.GetScreenshot(CaptureMethod.RenderToTex_Synch)!;

        var (lx, ly) = OnScreen(Lit);
        var (sx, sy) = OnScreen(Shaded);
        var cloth = picture.GetPixel(lx, ly);
        Assert.True(cloth.G > cloth.R + 0.1f && cloth.G > cloth.B + 0.1f, $"the cloth is green in the capture: {cloth.ToHex()}");
        Assert.True(Brightness(picture.GetPixel(sx, sy)) < Brightness(cloth) * 0.8f, "and the shadow is on it");
    }
}
