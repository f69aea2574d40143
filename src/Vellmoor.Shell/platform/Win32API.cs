using System.Runtime.InteropServices;

/// <summary>The Windows calls the launcher helper needs; on any other system each raises <see cref="PlatformNotSupportedException"/>.</summary>
public static class Win32API
{
    public delegate bool WNDENUMPROC(IntPtr hwnd, uint lParam);

    public static IntPtr GetModuleHandle(string lpLibFileName) { RequireWindows(); return Native.GetModuleHandleA(lpLibFileName); }

    public static IntPtr LoadLibrary(string lpLibFileName) { RequireWindows(); return Native.LoadLibraryA(lpLibFileName); }

    public static IntPtr GetProcAddress(IntPtr hModule, string lpProcName) { RequireWindows(); return Native.GetProcAddress(hModule, lpProcName); }

    public static bool FreeLibrary(IntPtr hLibModule) { RequireWindows(); return Native.FreeLibrary(hLibModule); }

    public static void SetLastError(uint dwErrCode) { RequireWindows(); Native.SetLastError(dwErrCode); }

    public static bool EnumWindows(WNDENUMPROC lpEnumFunc, uint lParam) { RequireWindows(); return Native.EnumWindows(lpEnumFunc, lParam); }

    public static IntPtr GetParent(IntPtr hWnd) { RequireWindows(); return Native.GetParent(hWnd); }

    public static uint GetWindowThreadProcessId(IntPtr hWnd, ref uint lpdwProcessId)
    {
        RequireWindows();
        return Native.GetWindowThreadProcessId(hWnd, ref lpdwProcessId);
    }

    /// <summary>The first top-level window without a parent that belongs to this process; zero when there is none.</summary>
    public static IntPtr GetProcessWnd()
    {
        RequireWindows();
        var found = IntPtr.Zero;
        var processId = (uint)Environment.ProcessId;
        var ranToEnd = EnumWindows((hwnd, lParam) =>
        {
            if (GetParent(hwnd) != IntPtr.Zero) return true;
            uint owner = 0;
            GetWindowThreadProcessId(hwnd, ref owner);
            if (owner != lParam) return true;
            found = hwnd;
            SetLastError(0);
            return false;
        }, processId);
        if (ranToEnd || Marshal.GetLastWin32Error() != 0) return IntPtr.Zero;
        return found;
    }

    private static void RequireWindows()
    {
        if (!OperatingSystem.IsWindows())
            throw new PlatformNotSupportedException("the PC game launcher's library and its Windows calls exist only on Windows");
    }

    // Text goes out as NUL-terminated UTF-8, as the launcher's own calls expect.
    private static class Native
    {
        [DllImport("kernel32.dll")]
        public static extern IntPtr GetModuleHandleA([MarshalAs(UnmanagedType.LPUTF8Str)] string lpLibFileName);

        [DllImport("kernel32.dll", SetLastError = true)]
        public static extern IntPtr LoadLibraryA([MarshalAs(UnmanagedType.LPUTF8Str)] string lpLibFileName);

        [DllImport("kernel32.dll", SetLastError = true)]
        public static extern IntPtr GetProcAddress(IntPtr hModule, [MarshalAs(UnmanagedType.LPUTF8Str)] string lpProcName);

        [DllImport("kernel32.dll", SetLastError = true)]
        public static extern bool FreeLibrary(IntPtr hLibModule);

        [DllImport("kernel32.dll")]
        public static extern void SetLastError(uint dwErrCode);

        [DllImport("user32.dll", SetLastError = true)]
        public static extern bool EnumWindows(WNDENUMPROC lpEnumFunc, uint lParam);

        [DllImport("user32.dll")]
        public static extern IntPtr GetParent(IntPtr hWnd);

        [DllImport("user32.dll")]
        public static extern uint GetWindowThreadProcessId(IntPtr hWnd, ref uint lpdwProcessId);
    }
}
