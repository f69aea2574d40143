using System.Runtime.InteropServices;
using Vellmoor.Engine;

/// <summary>
/// The Qihoo 360 game launcher's library: loaded into the process once, found again by name afterwards, and
/// called through the addresses of its three exports. The library is never released.
/// </summary>
public sealed class QH360SDKHelper
{
    public const string LibraryName = "360GameLauncher.dll";

    [UnmanagedFunctionPointer(CallingConvention.Winapi)]
    public delegate int Launch360GameDelegate();

    /// <summary>strUrl: a NUL-terminated UTF-8 string, made for the call and released after it.</summary>
    [UnmanagedFunctionPointer(CallingConvention.Winapi)]
    public delegate int PayDelegate(IntPtr strUrl);

    [UnmanagedFunctionPointer(CallingConvention.Winapi)]
    public delegate int UserAuthenticDelegate(IntPtr hWnd);

    private readonly LauncherSystem _system;

    public QH360SDKHelper() : this(LauncherSystem.Windows) { }

    /// <summary>For a library of another name, or the system calls of another operating system.</summary>
    internal QH360SDKHelper(LauncherSystem system) => _system = system;

    public IntPtr Load360Dll()
    {
        Log.Info("0000000000000");
        var module = _system.GetModuleHandle(_system.LibraryName);
        if (module != IntPtr.Zero) return module;
        Log.Info("111111111111111");
        return _system.LoadLibrary(_system.LibraryName);
    }

    public void Launch360Game()
    {
        var module = Load360Dll();
        if (module == IntPtr.Zero) return;
        var export = Export<Launch360GameDelegate>(module, "QH_Open360Game");
        export?.Invoke();
    }

    public void Pay(string? strUrl)
    {
        Log.Info("aaaaaaaaaaaaaaaaaaaa");
        var module = Load360Dll();
        Log.Info("hModule  :" + module.ToInt64().ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (module == IntPtr.Zero) return;
        Log.Info("bbbbbbbbbbbbbbbbbbbbbbbbb");
        var export = Export<PayDelegate>(module, "QH_OpenPayUrl");
        if (export is null) return;
        Console.WriteLine(strUrl);
        Log.Info("strUrl  :" + strUrl);
        var text = Marshal.StringToCoTaskMemUTF8(strUrl);
        try { export(text); }
        finally { Marshal.FreeCoTaskMem(text); }
    }

    public int UserAuthentic()
    {
        Log.Info("实名认证---------------->>");
        var module = Load360Dll();
        if (module == IntPtr.Zero) return 0;
        var export = Export<UserAuthenticDelegate>(module, "QH_UserAuthentic");
        if (export is null) return 0;
        return export(_system.GetProcessWnd());
    }

    private T? Export<T>(IntPtr module, string name) where T : Delegate
    {
        var address = _system.GetProcAddress(module, name);
        return address == IntPtr.Zero ? null : Marshal.GetDelegateForFunctionPointer<T>(address);
    }
}
