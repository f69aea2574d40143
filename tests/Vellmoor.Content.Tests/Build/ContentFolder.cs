/*
 * Gives the build tests a disposable content folder, a way to run the commands in-process, and
 * helpers to inspect what they wrote. The constructor writes a small valid set of files; a test
 * then changes it with Write, calls Run and compares Snapshot or Md5Sum results. Dispose deletes
 * the root with everything a test put below it.
 */
using System.Diagnostics;
using System.Text;
using Vellmoor.Engine;
using Vellmoor.Engine.Tests.Resources;

namespace Vellmoor.Content.Tests.Build;

/// <summary>
/// Login.prefab below names this type by its full name, so renaming or moving it means changing
/// that text too.
/// </summary>
public sealed class IconHolder : Behaviour
{
    public Sprite? Icon;
    public TextAsset? Notes;
}

/// <summary>A small content folder in a temporary directory, shaped like the sample content.</summary>
internal sealed class ContentFolder : IDisposable
{
    public static readonly byte[] Icon = TestPng.Encode(4, 4, (x, y) => ((byte)(x * 60), (byte)(y * 60), 200, 255));

    public ContentFolder()
    {
        Root = Directory.CreateTempSubdirectory("vellmoor-content").FullName;
        Content = Path.Combine(Root, "content");
        Write("LuaScripts/Main.lua.txt", "local M = {}\nfunction M.Start() return 1 end\nreturn M\n");
        Write("LuaScripts/UI/Login/LoginView.lua.txt", "return { name = '登录' }\n");
        Write("UI/Common/icon.png", Icon);
        // The prefab refers to an icon in another folder, which gives the built bundles a
        // dependency to resolve.
        Write("UI/Login/Login.prefab", """
            { "format": "vellmoor-scene/1", "objects": [ { "name": "Login", "components": [
                { "type": "Vellmoor.Content.Tests.Build.IconHolder", "fields": { "Icon": { "asset": "UI/Common/icon.png" } } } ] } ] }
            """);
        Write("UI/Login/notes.txt", new string('x', 3000));
        Write("Config/servers.json", "{\"hosts\":[]}");
        // "data" keeps the Config folder out of the bundles, so its file is shipped under its own
        // path.
        File.WriteAllText(Path.Combine(Content, "bundles.json"), """{ "data": ["Config"] }""");
    }

    public string Root { get; }
    public string Content { get; }
    public string Resources => Path.Combine(Content, "Resources");

    /// <summary>
    /// Only makes the path. The folder stays absent until a command creates it, which some tests
    /// rely on.
    /// </summary>
    public string Out(string name = "out") => Path.Combine(Root, name);

    public void Write(string packagePath, string text) => Write(packagePath, Encoding.UTF8.GetBytes(text));

    public void Write(string packagePath, byte[] bytes)
    {
        var path = Path.Combine(Resources, packagePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Picks the command by the first argument and passes on the rest. Both writers are captured,
    /// so tests can check messages and exit code without starting a process.
    /// </summary>
    public (int Code, string Output, string Errors) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = args[0] switch
        {
            "build" => BuildCommand.Run(args[1..], output, errors),
            "publish" => PublishCommand.Run(args[1..], output, errors),
            "keygen" => KeygenCommand.Run(args[1..], output, errors),
            _ => throw new ArgumentException(args[0]),
        };
        return (code, output.ToString(), errors.ToString());
    }

    /// <summary>Every file below a folder with its bytes, by path relative to the folder.</summary>
    public static SortedDictionary<string, byte[]> Snapshot(string folder) =>
        new(Directory.Exists(folder)
            ? Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).ToDictionary(f => Path.GetRelativePath(folder, f).Replace('\\', '/'), File.ReadAllBytes)
            : [], StringComparer.Ordinal);

    /// <summary>The MD5 of a file as the system's md5sum prints it.</summary>
    public static string Md5Sum(string path)
    {
        // Uses the system tool, so that the expected hash does not come from the code under test.
        // It must be on the PATH.
        using var process = Process.Start(new ProcessStartInfo("md5sum") { ArgumentList = { path }, RedirectStandardOutput = true, UseShellExecute = false })!;
        // Output is read to its end before waiting, since a child blocked on a full pipe would
        // never exit.
        var line = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Assert.Equal(0, process.ExitCode);
        return line.Split(' ')[0];
    }

    public void Dispose() => Directory.Delete(Root, recursive: true);
}
