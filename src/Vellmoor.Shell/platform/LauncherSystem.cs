/// <summary>
/// The system calls the launcher helper makes: find a loaded library, load one, find an export, find the app's window.
/// On Windows they are <see cref="Win32API"/>'s; elsewhere they raise an error to the caller.
/// </summary>
internal sealed record LauncherSystem(
    string LibraryName,
    Func<string, IntPtr> GetModuleHandle,
    Func<string, IntPtr> LoadLibrary,
    Func<IntPtr, string, IntPtr> GetProcAddress,
    Func<IntPtr> GetProcessWnd)
{
    public static LauncherSystem Windows { get; } = new(
        QH360SDKHelper.LibraryName, Win32API.GetModuleHandle, Win32API.LoadLibrary, Win32API.GetProcAddress, Win32API.GetProcessWnd);
}
