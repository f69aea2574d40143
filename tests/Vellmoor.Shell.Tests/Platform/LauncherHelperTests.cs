/*
 * Drives QH360SDKHelper against small C libraries that Build compiles into a temporary folder.
 * Helper wires the native loading calls and a fixed window value into a LauncherSystem; the tests
 * then call the helper and read what arrived through the library's own test_ exports. That works
 * because Call opens the same path and so reaches the same loaded module with its static counters.
 * The remaining tests cover a library with missing exports, an absent library and the
 * parameterless helper off Windows.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Vellmoor.Shell.Tests.lua;

namespace Vellmoor.Shell.Tests.Platform;

/// <summary>
/// The launcher helper over a stand-in launcher library that this test builds with gcc: the same loading, export
/// look-ups and calls through function pointers as on Windows, with this system's loader in place of kernel32's.
/// </summary>
public sealed class LauncherHelperTests : IDisposable
{
    /// <summary>
    /// The counters and last values are static, so they last as long as the module stays loaded.
    /// strncpy copies at most 1,023 bytes into the zeroed 1,024-byte buffer, so even a longer text
    /// would stay terminated.
    /// </summary>
    private const string LauncherSource = """
        #include <string.h>
        static int opened, paid;
        static char last_url[1024];
        static void *last_window;
        int QH_Open360Game(void) { return ++opened; }
        int QH_OpenPayUrl(const char *url) { strncpy(last_url, url, sizeof last_url - 1); return ++paid; }
        int QH_UserAuthentic(void *window) { last_window = window; return 7; }
        int test_opened(void) { return opened; }
        int test_paid(void) { return paid; }
        const char *test_last_url(void) { return last_url; }
        void *test_last_window(void) { return last_window; }
        """;

    // A launcher of another version that lacks the payment and authentication exports.
    private const string PartialSource = "int QH_Open360Game(void) { return 1; }";

    /// <summary>
    /// These are the values Linux uses. With RTLD_NOLOAD, dlopen returns a handle only if the
    /// library is already loaded and zero otherwise, which lets the helper ask without loading.
    /// </summary>
    private const int RTLD_LAZY = 1, RTLD_NOLOAD = 4;
    /// <summary>
    /// Any recognisable value will do, since the C code only stores the pointer and hands it back
    /// without following it.
    /// </summary>
    private static readonly IntPtr Window = 0x5a17;

    private readonly LuaShellFixture _fixture = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("vellmoor-launcher").FullName;
    private int _loads;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate int IntFunction();
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate IntPtr PointerFunction();

    [DllImport("libc", EntryPoint = "dlopen")]
    private static extern IntPtr DlOpen(string path, int flags);

    public void Dispose()
    {
        _fixture.Dispose();
        // A folder that cannot be deleted for an I/O reason is left behind, so that cleanup does
        // not fail a test that passed.
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Writes the source and compiles it to a shared library, returning its path. gcc must be on
    /// the path; a compile error fails the test with gcc's own message.
    /// </summary>
    private string Build(string name, string source)
    {
        var c = Path.Combine(_folder, name + ".c");
        var library = Path.Combine(_folder, name + ".so");
        File.WriteAllText(c, source);
        using var gcc = Process.Start(new ProcessStartInfo("gcc", ["-shared", "-fPIC", "-o", library, c]) { RedirectStandardError = true })!;
        // The error stream is read to its end before waiting, because gcc would block on a full
        // pipe and the wait would never return.
        var errors = gcc.StandardError.ReadToEnd();
        gcc.WaitForExit();
        Assert.True(gcc.ExitCode == 0, "gcc: " + errors);
        return library;
    }

    /// <summary>The Linux counterparts of the Windows calls: dlopen without loading, the .NET loader, its export look-up.</summary>
    private QH360SDKHelper Helper(string library) => new(new LauncherSystem(
        library,
        path => DlOpen(path, RTLD_LAZY | RTLD_NOLOAD),
        path =>
        {
            // Counted before the attempt, so a failed load counts as well.
            _loads++;
            return NativeLibrary.TryLoad(path, out var handle) ? handle : IntPtr.Zero;
        },
        (module, name) => NativeLibrary.TryGetExport(module, name, out var address) ? address : IntPtr.Zero,
        () => Window));

    /// <summary>
    /// Loading a path that is already loaded gives the same module, so these calls see the state
    /// the helper left. A copy under another path would have its own counters, starting at zero.
    /// </summary>
    private static T Call<T>(string library, string export) where T : Delegate =>
        Marshal.GetDelegateForFunctionPointer<T>(NativeLibrary.GetExport(NativeLibrary.Load(library), export));

    [Fact]
    public void The_library_is_loaded_once_and_each_export_is_called_with_its_UTF8_text_or_the_window()
    {
        var library = Build("launcher", LauncherSource);
        var helper = Helper(library);

        helper.Launch360Game();
        helper.Pay("https://pay.example/order?id=7&名=玩家");
        helper.Pay("second");
        var authentic = helper.UserAuthentic();

        // Four helper calls share one load, so the handle must be found again by the look-up that
        // does not load.
        Assert.Equal(1, _loads);
        Assert.Equal(1, Call<IntFunction>(library, "test_opened")());
        Assert.Equal(2, Call<IntFunction>(library, "test_paid")());
        Assert.Equal("second", Marshal.PtrToStringUTF8(Call<PointerFunction>(library, "test_last_url")()));
        Assert.Equal(7, authentic);
        Assert.Equal(Window, Call<PointerFunction>(library, "test_last_window")());
        Assert.Equal(["0000000000000", "111111111111111"], _fixture.Logs.Messages.Select(m => m.Text).Take(2));
        Assert.Contains(_fixture.Logs.Messages, m => m.Text == "strUrl  :second");
    }

    [Fact]
    public void The_payment_text_reaches_the_library_as_UTF8()
    {
        var library = Build("launcher", LauncherSource);

        Helper(library).Pay("https://pay.example/?名=玩家");

        Assert.Equal("https://pay.example/?名=玩家", Marshal.PtrToStringUTF8(Call<PointerFunction>(library, "test_last_url")()));
    }

    [Fact]
    public void Missing_exports_are_not_called_and_authentication_answers_0()
    {
        // This library loads but lacks QH_OpenPayUrl and QH_UserAuthentic, so the failure comes at
        // the export look-up and not at loading.
        var helper = Helper(Build("partial", PartialSource));

        helper.Pay("https://pay.example/1");
        var authentic = helper.UserAuthentic();

        Assert.Equal(0, authentic);
        Assert.DoesNotContain(_fixture.Logs.Messages, m => m.Text.StartsWith("strUrl", StringComparison.Ordinal));
        // This line is logged here but not when the library is absent, which tells a missing
        // export from a failed load.
        Assert.Contains(_fixture.Logs.Messages, m => m.Text == "bbbbbbbbbbbbbbbbbbbbbbbbb");
    }

    [Fact]
    public void A_missing_library_calls_nothing_and_authentication_answers_0()
    {
        // No such file is built, so the loader answers zero, which the log shows as "hModule  :0".
        var helper = Helper(Path.Combine(_folder, "absent.so"));

        helper.Launch360Game();
        helper.Pay("https://pay.example/1");

        Assert.Equal(0, helper.UserAuthentic());
        Assert.Contains(_fixture.Logs.Messages, m => m.Text == "hModule  :0");
        Assert.DoesNotContain(_fixture.Logs.Messages, m => m.Text == "bbbbbbbbbbbbbbbbbbbbbbbbb");
    }

    [Fact]
    public void Off_Windows_the_shipped_helper_raises_an_error_to_the_caller()
    {
        // On Windows this fails with its message instead of passing without having tested
        // anything.
        Assert.False(OperatingSystem.IsWindows(), "this case is for the other systems");

        Assert.Throws<PlatformNotSupportedException>(() => new QH360SDKHelper().Launch360Game());
        Assert.Throws<PlatformNotSupportedException>(() => Win32API.GetProcessWnd());
    }
}
