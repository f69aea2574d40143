using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vellmoor.Engine;

/// <summary>Files dropped onto the raylib window, read after the frame's input was polled.</summary>
public sealed class RaylibDroppedFiles : IDroppedFiles
{
    public unsafe IReadOnlyList<string> Take()
    {
        if (!Raylib.IsFileDropped()) return [];
        var list = Raylib.LoadDroppedFiles();
        try
        {
            var paths = new string[list.Count];
            for (var i = 0; i < paths.Length; i++) paths[i] = Marshal.PtrToStringUTF8((nint)list.Paths[i]) ?? "";
            return paths;
        }
        finally
        {
            Raylib.UnloadDroppedFiles(list);
        }
    }
}
