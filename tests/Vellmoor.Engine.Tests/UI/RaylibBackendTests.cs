/*
 * Runs the engine with a real raylib window on an X display and checks what reaches the screen and
 * what input reaches the components. Tests open the window through OpenCanvas; the drawing tests
 * then take screenshots through Frame and look at pixels. The input tests send real mouse and key
 * events with xdotool, step the host so that they arrive, and compare what small probe components
 * wrote down. Some tests also talk to Xlib directly, to place other windows on the same display.
 * The window is 640 by 360 and the canvas 1280 by 720, so canvas lengths are halved on screen.
 */
using StbImageSharp;
using Vellmoor.Engine;

namespace Vellmoor.Engine.Tests.UI;

/// <summary>The same drawing through the real window (under Xvfb in the test command), read back from the screen.</summary>
public sealed class RaylibBackendTests : IDisposable
{
    /// <summary>
    /// Loaded once for the class, since xUnit makes a new instance of it for every test.
    /// </summary>
    private static readonly Font SharedFont = UiFixture.LoadFont();
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Null until OpenCanvas runs, which is why Dispose checks it.
    /// </summary>
    private RaylibBackend? _window;

    public void Dispose()
    {
        // The host goes first, because its runtime still has the window's graphics attached.
        _host.Dispose();
        _window?.Dispose();
    }

    private SceneObject OpenCanvas()
    {
        Log.EchoToConsole = false;
        _window = new RaylibBackend(640, 360, "test", limitFrameRate: false);
        // Against black, every lit pixel in a screenshot comes from something the test drew; Lit
        // and LitRows depend on this.
        _host.Runtime.AttachGraphics(_window).ClearColor = Color.Black;
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        return canvas;
    }

    private ImageResult Frame()
    {
        // A fresh name for each call keeps two frames of one test apart.
        var path = Path.Combine(_host.Runtime.App.DataPath, $"frame{Guid.NewGuid():N}.png");
        // The request must come before the step: the frame that runs next writes the file, which
        // is read right after it.
        _host.Runtime.Ui!.RequestScreenshot(path);
        _host.Step();
        return ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
    }

    private static (byte R, byte G, byte B) Pixel(ImageResult image, int x, int y)
    {
        // Four bytes a pixel, rows from the top: in a 640 wide image, (80, 180) starts at byte
        // (180 * 640 + 80) * 4 = 461120.
        var i = (y * image.Width + x) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    /// <summary>
    /// Counts the pixels whose red, green and blue add up to more than 60, so the faintest edges of
    /// smoothed glyphs are left out.
    /// </summary>
    private static int Lit(ImageResult image) =>
        Enumerable.Range(0, image.Width * image.Height).Count(i => image.Data[i * 4] + image.Data[i * 4 + 1] + image.Data[i * 4 + 2] > 60);

    [DisplayFact]
    public void A_texture_is_uploaded_when_first_drawn_and_again_after_it_changes()
    {
        var canvas = OpenCanvas();
        var texture = new Texture2D(2, 1);
        texture.SetPixel(0, 0, Color.Red);
        texture.SetPixel(1, 0, Color.Blue);
        var picture = new SceneObject("picture");
        UiFixture.Place(picture, 0, 0, 1280, 720);
        picture.Transform.SetParent(canvas.Transform);
        picture.AddComponent<Image>().Sprite = Sprite.Whole(texture);

        var first = Frame();
        texture.SetPixel(0, 0, Color.Green);
        // The first frame has already uploaded the texture, so green can show only if the change
        // after it leads to a second upload.
        texture.Apply();
        var second = Frame();

        // The canvas is scaled to half size: the left texel covers the left 320 pixels.
        Assert.Equal((255, 0, 0), Pixel(first, 80, 180));
        // The texel centres lie at x 160 and 480; columns 80 and 560 are outside them, away from
        // the stretch where a smoothing filter would mix the two colours.
        Assert.Equal((0, 0, 255), Pixel(first, 560, 180));
        Assert.Equal((0, 255, 0), Pixel(second, 80, 180));
    }

    [DisplayFact]
    public void A_queued_upload_of_a_rectangle_reaches_the_gpu_copy_with_the_rest_unchanged()
    {
        var canvas = OpenCanvas();
        var texture = new Texture2D(4, 2) { FilterMode = FilterMode.Point };
        for (var x = 0; x < 4; x++) for (var y = 0; y < 2; y++) texture.SetPixel(x, y, Color.Red);
        var picture = new SceneObject("picture");
        UiFixture.Place(picture, 0, 0, 1280, 720);
        picture.Transform.SetParent(canvas.Transform);
        picture.AddComponent<Image>().Sprite = Sprite.Whole(texture);
        // Draws once first, so that a GPU copy exists for the queued rectangle to change.
        var before = Frame();
        Assert.Equal((255, 0, 0), Pixel(before, 240, 90));

        // Two texels of the top row in BGRA, from another thread: blue stored as B, G, R, A.
        byte[] bgra = [255, 0, 0, 255, 255, 0, 0, 255];
        // A thread of its own: the test's own thread must stay the one the window's GL context lives on.
        var producer = new Thread(() => _window!.Renderer.QueuePixelUpload(new PixelUpload(texture, 1, 0, 2, 1, bgra, PixelLayout.Bgra)));
        producer.Start();
        // Waiting for the thread makes sure the upload is queued before the next frame runs.
        producer.Join();
        var shown = Frame();

        // 640 by 360 shows the 4 by 2 texels as 160 by 180 blocks, the top row first.
        Assert.Equal((255, 0, 0), Pixel(shown, 80, 90));
        // The same bytes read as RGBA would be red, like the rest of the texture, so blue also
        // proves that the BGRA layout was respected.
        Assert.Equal((0, 0, 255), Pixel(shown, 240, 90));
        Assert.Equal((0, 0, 255), Pixel(shown, 400, 90));
        Assert.Equal((255, 0, 0), Pixel(shown, 560, 90));
        // The lower row must stay red: the rectangle was one texel high and began at row 0, the
        // top.
        Assert.Equal((255, 0, 0), Pixel(shown, 240, 270));
    }

    [DisplayFact]
    public void A_quick_click_from_the_X_server_reaches_the_button()
    {
        var canvas = OpenCanvas();
        // Other test processes open their windows at the top-left of the shared display; click where they are not.
        var screen = Raylib_cs.Raylib.GetMonitorWidth(0);
        // The window is 640 by 360, so these offsets leave 20 pixels to the right and bottom
        // edges: on a screen 1920 wide it spans x 1260 to 1900. On a narrower screen it stays
        // where it opened.
        if (screen >= 1920) Raylib_cs.Raylib.SetWindowPosition(screen - 660, Raylib_cs.Raylib.GetMonitorHeight(0) - 380);
        _host.Step(5);
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var obj = new SceneObject("Button");
        UiFixture.Place(obj, 0, 0, 1280, 720);
        obj.Transform.SetParent(canvas.Transform);
        obj.AddComponent<Image>();
        var clicks = 0;
        obj.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        _host.Step(5);
        // Read after the frames above, once the move has had time to take effect; xdotool needs
        // positions on the whole screen, not in the window.
        var window = Raylib_cs.Raylib.GetWindowPosition();

        // xdotool sends the press and the release back to back: raylib's own state never shows the button down.
        for (var i = 0; i < 3; i++)
        {
            RunXdotool($"mousemove {(int)window.X + 200 + i * 10} {(int)window.Y + 150} click 1");
            _host.Step(10);
        }

        // One click for each run: a missed press would give fewer, a press counted twice would
        // give more.
        Assert.Equal(3, clicks);
    }

    [DisplayFact]
    public void A_press_and_a_release_in_slow_frames_go_where_the_pointer_was_when_they_happened()
    {
        // The left image covers window x 0 to 319 and the right one 320 to 639, so x 100 and x 500
        // are in different halves.
        var heard = OpenHalves<PointerProbe>();
        var stall = new SceneObject("Stall").AddComponent<FrameStall>();
        _host.Step(5);
        var window = Raylib_cs.Raylib.GetWindowPosition();
        string At(int x, int y) => $"{(int)window.X + x} {(int)window.Y + y}";

        // Each frame's work outlasts the pointer's moves: raylib sees the button where the pointer ended up.
        stall.Work = () => RunXdotool($"mousemove {At(100, 150)} mousedown 1 mousemove {At(500, 150)}");
        // The work runs inside the first of these frames, and the later ones give its events time
        // to be read and handled.
        _host.Step(3);
        // The button is released where the pointer was left, at x 500, and the pointer moves away
        // only afterwards.
        stall.Work = () => RunXdotool($"mouseup 1 mousemove {At(120, 200)}");
        _host.Step(3);

        // Both lines say "left" because the release goes to the object that was pressed. The
        // positions are in window pixels, not canvas units.
        Assert.Equal(["left down at 100,150", "left up at 500,150"], heard);
    }

    [DisplayFact]
    public void The_pointer_over_a_window_that_covers_ours_is_not_over_ours()
    {
        var heard = OpenHalves<EnterProbe>();
        _host.Step(5);
        var window = Raylib_cs.Raylib.GetWindowPosition();
        string At(int x, int y) => $"{(int)window.X + x} {(int)window.Y + y}";
        // Another client's window over our right half, placed by itself as a menu is (a window manager places others).
        var display = XOpenDisplay(IntPtr.Zero);
        var cover = XCreateSimpleWindow(display, XDefaultRootWindow(display), (int)window.X + 320, (int)window.Y, 320, 360, 0, 0, 0);
        // Stands in for Xlib's XSetWindowAttributes and must be at least as long as that struct,
        // which takes 112 bytes on 64-bit systems.
        var attributes = new byte[128];
        attributes[88] = 1;
        // Bit 9 of the mask is Xlib's CWOverrideRedirect, so the server reads that one field. It
        // has to be set before the window is mapped, when a window manager would otherwise step
        // in.
        XChangeWindowAttributes(display, cover, 1 << 9, attributes);
        XMapRaised(display, cover);
        // Xlib buffers requests. XSync sends them and waits until the server has handled them, so
        // the cover is up before xdotool, a separate client, moves the pointer.
        XSync(display, false);
        try
        {
            RunXdotool($"mousemove {At(100, 100)}");
            _host.Step(3);
            // Inside our right half by position, but on the cover: neither an enter nor a press
            // may be heard.
            RunXdotool($"mousemove {At(500, 100)} click 1");
            _host.Step(3);
            RunXdotool($"mousemove {At(150, 100)}");
            _host.Step(3);
        }
        finally
        {
            // Done even when a step above throws, so the cover does not stay on the shared display
            // in the way of other tests.
            XDestroyWindow(display, cover);
            XCloseDisplay(display);
        }

        // A single entry also means that coming back from the cover to the left half is no new
        // enter.
        Assert.Equal(["left"], heard);
    }

    /// <summary>
    /// A canvas split into a "left" and a "right" image, each with a probe writing what it hears into the list
    /// answered; the window sits away from the screen's top-left so covering windows and moves have room.
    /// </summary>
    private List<string> OpenHalves<TProbe>() where TProbe : Behaviour, IHears, new()
    {
        var canvas = OpenCanvas();
        var screen = Raylib_cs.Raylib.GetMonitorWidth(0);
        if (screen >= 1920) Raylib_cs.Raylib.SetWindowPosition(screen - 660, Raylib_cs.Raylib.GetMonitorHeight(0) - 380);
        _host.Step(5);
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var heard = new List<string>();
        // The x values are canvas units: 640 is the canvas's middle and window x 320.
        foreach (var (name, x) in new[] { ("left", 0), ("right", 640) })
        {
            var half = new SceneObject(name);
            UiFixture.Place(half, x, 0, 640, 720);
            half.Transform.SetParent(canvas.Transform);
            half.AddComponent<Image>();
            // Both probes get the same list, so the order of events between the halves is kept.
            half.AddComponent<TProbe>().Heard = heard;
        }
        return heard;
    }

    /// <summary>
    /// Lets OpenHalves hand its list to whichever probe type it is called with.
    /// </summary>
    public interface IHears
    {
        List<string> Heard { set; }
    }

    public sealed class EnterProbe : Behaviour, IHears, IPointerEnterHandler, IPointerDownHandler
    {
        public List<string> Heard { get; set; } = [];

        public void OnPointerEnter(PointerEventData eventData) => Heard.Add(SceneObject.Name);

        /// <summary>
        /// A press is written differently from an enter, so a click that wrongly got through would
        /// show up as an entry of its own.
        /// </summary>
        public void OnPointerDown(PointerEventData eventData) => Heard.Add(SceneObject.Name + " down");
    }

    public sealed class PointerProbe : Behaviour, IHears, IPointerDownHandler, IPointerUpHandler
    {
        public List<string> Heard { get; set; } = [];

        public void OnPointerDown(PointerEventData eventData) => Heard.Add($"{SceneObject.Name} down at {eventData.Position.X},{eventData.Position.Y}");

        public void OnPointerUp(PointerEventData eventData) => Heard.Add($"{SceneObject.Name} up at {eventData.Position.X},{eventData.Position.Y}");
    }

    [DisplayFact]
    public void Our_window_is_found_while_other_windows_come_and_go_during_the_search()
    {
        // Gives the process a window for the search to find.
        OpenCanvas();
        var display = XOpenDisplay(IntPtr.Zero);
        var stop = false;
        // Another client's windows appear and vanish as the search walks the tree: a vanished one must not end us.
        var churn = new Thread(() =>
        {
            // The thread opens its own connection, so the two threads never use one Xlib display
            // at the same time.
            var other = XOpenDisplay(IntPtr.Zero);
            var root = XDefaultRootWindow(other);
            var windows = new IntPtr[50];
            // The flag is shared between threads; the volatile read makes sure the loop sees it
            // change.
            while (!Volatile.Read(ref stop))
            {
                // Below ours, so the search meets them first.
                for (var i = 0; i < windows.Length; i++) XLowerWindow(other, windows[i] = XCreateSimpleWindow(other, root, 0, 0, 10, 10, 0, 0, 0));
                // Sends the buffered requests now, so the windows really exist on the server for a
                // moment before they are destroyed.
                XFlush(other);
                foreach (var w in windows) XDestroyWindow(other, w);
                XFlush(other);
            }
            XCloseDisplay(other);
        });
        churn.Start();
        try
        {
            var found = new HashSet<IntPtr>();
            for (var i = 0; i < 30; i++) found.Add(X11OwnWindow.Find(display));
            // The set holds distinct answers: one entry after 30 searches means they all agreed,
            // and the next check rules out that they agreed on finding nothing.
            Assert.Single(found);
            Assert.NotEqual(IntPtr.Zero, found.Single());
        }
        finally
        {
            Volatile.Write(ref stop, true);
            // The churning thread is stopped and waited for even after a failure; otherwise it
            // would go on making windows during later tests.
            churn.Join();
            XCloseDisplay(display);
        }
    }

    /// <summary>
    /// A null name makes Xlib take the display from the DISPLAY environment variable.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern IntPtr XDefaultRootWindow(IntPtr display);

    /// <summary>
    /// The two colours are C unsigned longs, as wide as a pointer on 64-bit Linux, hence nuint
    /// where the sizes are uint.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern IntPtr XCreateSimpleWindow(IntPtr display, IntPtr parent, int x, int y, uint width, uint height, uint border, nuint borderColour, nuint background);

    // The attributes' override-redirect flag: XSetWindowAttributes holds it 88 bytes in on 64-bit systems.
    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XChangeWindowAttributes(IntPtr display, IntPtr window, nuint mask, byte[] attributes);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XMapRaised(IntPtr display, IntPtr window);

    /// <summary>
    /// .NET passes a bool as a 4-byte integer by default, which matches Xlib's Bool. False keeps
    /// events that are already queued.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XSync(IntPtr display, bool discard);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XLowerWindow(IntPtr display, IntPtr window);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XDestroyWindow(IntPtr display, IntPtr window);

    /// <summary>
    /// Sends the buffered requests without waiting for the server, unlike XSync.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XFlush(IntPtr display);

    [DisplayFact]
    public void Real_key_taps_from_the_X_server_all_arrive_in_order_as_downs_and_ups_with_the_typed_text()
    {
        var stream = FocusedKeyStream();

        // xdotool presses and releases back to back: both land between two frames, as a quick tap does.
        for (var i = 0; i < 10; i++)
        {
            RunXdotool("key Escape");
            _host.Step(2);
        }
        RunXdotool("type ab");
        _host.Step(5);

        var escapes = string.Concat(stream.Where(e => e.Key == KeyCode.Escape).Select(e => e.Kind == KeyEventKind.Down ? "d" : "u"));
        // A lost tap shortens the string, and a wrong order breaks the "du" pattern.
        Assert.Equal(string.Concat(Enumerable.Repeat("du", 10)), escapes);
        Assert.Equal("ab", string.Concat(stream.Where(e => e.Kind == KeyEventKind.Text).Select(e => e.Character.ToString())));
        // Text events do not appear in this list although they were typed in between: they are not
        // filed under the key.
        Assert.Equal(["A down", "A up", "B down", "B up"], stream.Where(e => e.Key is KeyCode.A or KeyCode.B).Select(e => e.ToString()));
    }

    [DisplayFact]
    public void Two_presses_of_one_key_in_the_same_instant_are_two_taps()
    {
        var stream = FocusedKeyStream();

        // Back to back, both presses carry the same server time.
        for (var i = 0; i < 15; i++)
        {
            // X shows a key's auto-repeat as a release and a press at one time too, so taps this
            // close must still be told apart from repeats.
            RunXdotool("key --delay 0 Escape Escape");
            _host.Step(2);
        }
        _host.Step(3);

        var escapes = string.Concat(stream.Where(e => e.Key == KeyCode.Escape).Select(e => e.Kind == KeyEventKind.Down ? "d" : "u"));
        // 15 runs of two taps each give 30 pairs.
        Assert.Equal(string.Concat(Enumerable.Repeat("du", 30)), escapes);
    }

    [DisplayFact]
    public void Real_keys_arrive_under_their_names_with_the_characters_they_type()
    {
        var stream = FocusedKeyStream();
        (string Command, string[] Expected)[] cases =
        [
            ("key Return", ["Return down", "Return up"]),
            ("key Tab", ["Tab down", "Tab up"]),
            ("key BackSpace", ["Backspace down", "Backspace up"]),
            ("key Left", ["LeftArrow down", "LeftArrow up"]),
            ("key F5", ["F5 down", "F5 up"]),
            ("key comma", ["Comma down", "text \",\"", "Comma up"]),
            ("key space", ["Space down", "text \" \"", "Space up"]),
            ("key 7", ["Alpha7 down", "text \"7\"", "Alpha7 up"]),
            ("keydown shift keydown a keyup a keyup shift", ["LeftShift down", "A down", "text \"A\"", "A up", "LeftShift up"]),
            // Control held: the key, but no character.
            ("keydown ctrl keydown a keyup a keyup ctrl", ["LeftControl down", "A down", "A up", "LeftControl up"]),
        ];

        foreach (var (command, expected) in cases)
        {
            // Empties the list the probe writes to, without replacing it, so each command is
            // compared on its own and the probe stays connected.
            stream.Clear();
            RunXdotool(command);
            _host.Step(4);
            // The character comes between the key's down and up. Shift changes the character to
            // "A" but not the key's name.
            Assert.Equal(expected, stream.Select(e => e.ToString()));
        }
    }

    [DisplayFact]
    public void A_key_held_through_a_slow_frame_repeats_in_the_next_one_as_often_as_the_server_repeated_it()
    {
        var stream = FocusedKeyStream();
        var stall = new SceneObject("Stall").AddComponent<FrameStall>();

        RunXdotool("keydown a");
        _host.Step(2);
        // The frame's work takes a second: the server's repeats pile up meanwhile and all reach the next frame.
        stall.Milliseconds = 1200;
        // The stall sleeps in this frame's update, so the count taken next marks where the repeats
        // that piled up begin.
        _host.Step();
        var before = stream.Count;
        _host.Step();
        var afterStall = stream.Skip(before).ToList();
        RunXdotool("keyup a");
        _host.Step(3);

        var repeats = afterStall.Count(e => e is { Key: KeyCode.A, Kind: KeyEventKind.Down, IsRepeat: true });
        // A lower limit, not an exact number, because the delay and rate of repeats are the
        // server's settings.
        Assert.True(repeats >= 5, $"{repeats} repeats after the slow frame: {string.Join(", ", afterStall)}");
        Assert.Equal(1, stream.Count(e => e is { Key: KeyCode.A, Kind: KeyEventKind.Down, IsRepeat: false }));
        Assert.Equal(1, stream.Count(e => e is { Key: KeyCode.A, Kind: KeyEventKind.Up }));
        // Each press and repeat types its character right after it.
        var pattern = string.Concat(stream.Select(e => e.Kind switch { KeyEventKind.Down => "d", KeyEventKind.Up => "u", _ => e.Character.ToString() }));
        // A press with two repeats reads "dadadau": one up at the very end, and none between the
        // repeats.
        Assert.Matches("^(da)+u$", pattern);
    }

    /// <summary>Makes one frame slow: its update sleeps, or does some work (that events happen during).</summary>
    public sealed class FrameStall : Behaviour
    {
        public int Milliseconds;
        public Action? Work;

        protected internal override void Update()
        {
            // Runs once: the work is cleared afterwards so that the following frames are quick
            // again, as the sleep time is below.
            Work?.Invoke();
            Work = null;
            if (Milliseconds == 0) return;
            Thread.Sleep(Milliseconds);
            Milliseconds = 0;
        }
    }

    private List<KeyEvent> FocusedKeyStream()
    {
        OpenCanvas();
        _host.Step(5);
        var stream = new List<KeyEvent>();
        // The probe writes straight into the list that is returned, so a test sees new events
        // after each step.
        new SceneObject("Probe").AddComponent<KeyStreamProbe>().Stream = stream;
        // Searches by this process's id, so windows of test processes running beside this one are
        // not picked; xdotool prints one window id a line.
        var window = RunXdotool($"search --pid {Environment.ProcessId}").Split('\n', StringSplitOptions.RemoveEmptyEntries).Last();
        // Key events go to the focused window, and --sync makes xdotool wait until the focus has
        // changed.
        RunXdotool($"windowfocus --sync {window}");
        _host.Step(5);
        // Drops whatever arrived during the setup, so a test begins with an empty stream.
        stream.Clear();
        return stream;
    }

    public sealed class KeyStreamProbe : Behaviour
    {
        public List<KeyEvent> Stream = [];

        /// <summary>
        /// Copies each frame's events to the end of the list, so events from several frames stay
        /// together in order.
        /// </summary>
        protected internal override void Update() => Stream.AddRange(Input.KeyEvents);
    }

    /// <summary>
    /// Waits for xdotool to finish, so its requests are made before the caller steps the next
    /// frame, and returns what it printed. A failed command ends the test here.
    /// </summary>
    private static string RunXdotool(string arguments)
    {
        var start = new System.Diagnostics.ProcessStartInfo("xdotool", arguments) { UseShellExecute = false, RedirectStandardOutput = true };
        using var process = System.Diagnostics.Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start");
        // The output is read to its end before waiting; a process that fills the pipe would
        // otherwise block while we wait for it.
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Assert.Equal(0, process.ExitCode);
        return output;
    }

    [DisplayFact]
    public void Chinese_text_draws_and_new_characters_extend_the_glyph_atlas()
    {
        var canvas = OpenCanvas();
        var label = new SceneObject("label");
        UiFixture.Place(label, 0, 0, 1280, 720);
        label.Transform.SetParent(canvas.Transform);
        var text = label.AddComponent<Text>();
        text.Font = SharedFont;
        text.FontSize = 48;
        text.Value = "提示";

        var few = Lit(Frame());
        // Set after a frame has been drawn, so the new characters must be added to glyphs already
        // in use.
        text.Value = "提示：网络连接失败，请检查网络";
        var many = Lit(Frame());

        Assert.True(few > 100, $"{few} lit pixels");
        // 15 characters against 2: well over three times the lit pixels, unless the new ones are
        // missing.
        Assert.True(many > few * 3, $"{few} then {many} lit pixels");
    }

    [DisplayFact]
    public void A_text_drawn_before_another_grows_the_shared_glyph_atlas_still_shows_in_that_frame()
    {
        var canvas = OpenCanvas();
        // Loaded for this test and not taken from SharedFont, because the height of the glyph
        // atlas is compared below.
        var font = UiFixture.LoadFont();
        Text Label(string name, float y)
        {
            var o = new SceneObject(name);
            UiFixture.Place(o, 0, y, 1280, 340);
            o.Transform.SetParent(canvas.Transform);
            var t = o.AddComponent<Text>();
            t.Font = font;
            t.FontSize = 120;
            return t;
        }
        // The first text ends at window row 180 and the second starts at 190, so the two never
        // share a row.
        var first = Label("first", 360);
        var second = Label("second", 0);
        first.Value = "提示";
        _host.Step(3);
        var before = Frame();
        var height = first.MainTexture.Height;

        second.Value = "网络连接失败请检查网络设置后再试一次谢谢您的耐心等待我们正在努力修复这个问题春夏秋冬东南西北中发白";
        var during = Frame();

        // Makes sure the atlas really grew in that frame; without growth the comparison below
        // would prove nothing.
        Assert.True(second.MainTexture.Height > height, $"atlas {height} high, then {second.MainTexture.Height}");
        // The canvas is scaled to half size: the first text lies in the top half of the window.
        var lit = LitRows(before, 0, 180);
        Assert.True(lit > 100, $"{lit} lit pixels");
        // The first text did not change, so its rows must light exactly as many pixels; the check
        // above rules out that both counts are 0.
        Assert.Equal(lit, LitRows(during, 0, 180));
    }

    /// <summary>
    /// Counts as Lit does, but from row top up to and not including row bottom: 0 to 180 in a 640
    /// wide image is 115200 pixels.
    /// </summary>
    private static int LitRows(ImageResult image, int top, int bottom) =>
        Enumerable.Range(top * image.Width, (bottom - top) * image.Width).Count(i => image.Data[i * 4] + image.Data[i * 4 + 1] + image.Data[i * 4 + 2] > 60);
}
