/*
 * Gives a test its own headless host, a folder for scripts and bundles, and a log capture, and
 * undoes the static changes on Dispose. Creating it sets up the host only; the test calls
 * LuaManager.Instance.Init itself before using Env or Global. Scripts come either from
 * WriteResource, for hot update off, or from LoadLuaBundle, for hot update on.
 */
using Vellmoor.Engine;
using Vento_Framework;

namespace Vellmoor.Shell.Tests.lua;

/// <summary>A headless runtime over a temporary built-in resource folder, with the configuration restored afterwards.</summary>
public sealed class LuaShellFixture : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this captures the values before
    /// EnablePatch is overwritten.
    /// </summary>
    private readonly (bool EnablePatch, bool IsNeiwang, string? Uri) _savedConfig = (GameConfig.EnablePatch, GameConfig.IsNeiwang, GameConfig.Uri);
    private readonly string _folder = Directory.CreateTempSubdirectory("vellmoor-lua").FullName;

    /// <summary>
    /// Without a resourcesPath the resources live in the temporary folder and vanish with it. A
    /// path that is passed in stays the caller's and is not deleted.
    /// </summary>
    public LuaShellFixture(bool enablePatch = false, string? resourcesPath = null)
    {
        Log.EchoToConsole = false;
        GameConfig.EnablePatch = enablePatch;
        Resources = resourcesPath ?? Directory.CreateDirectory(Path.Combine(_folder, "resources")).FullName;
        Host = new HeadlessHost(resourcesPath: Resources);
        Logs = new LogCapture();
    }

    public HeadlessHost Host { get; }
    public string Resources { get; }
    public LogCapture Logs { get; }

    /// <summary>
    /// Fetched on each use, since Init and Restart replace the environment. It is null until Init
    /// has run.
    /// </summary>
    public LuaEnv Env => LuaManager.Instance.GetLuaEnv()!;

    /// <summary>A built-in resource file below the resource root, for example "LuaScripts/Kelp/HotfixMain.lua.txt".</summary>
    public void WriteResource(string path, string text)
    {
        // Writes below Resources, which is the caller's real folder when a resourcesPath was
        // given.
        var full = Path.Combine(Resources, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>Writes, loads and registers the Lua script bundle holding the given files (paths below "LuaScripts/").</summary>
    public ResourceBundle LoadLuaBundle(params (string Path, string Text)[] files)
    {
        var writer = new BundleWriter(LuaManager.LuaBundleName);
        foreach (var (path, text) in files)
            writer.Add("Assets/Resources/LuaScripts/" + path, AssetKind.Text, System.Text.Encoding.UTF8.GetBytes(text));
        // A fresh file name lets one test load several bundles, although they share the bundle
        // name given to the writer.
        var file = Path.Combine(_folder, Guid.NewGuid().ToString("N") + ".assetbundle");
        File.WriteAllBytes(file, writer.ToBytes());
        var bundle = ResourceBundle.LoadFromFile(file) ?? throw new InvalidOperationException("the test bundle did not load");
        ResourceManager.Instance.AddAssetBundle(bundle);
        return bundle;
    }

    public object? Global(string name) => Env.Global[name];

    public void Dispose()
    {
        Logs.Dispose();
        Host.Dispose();
        (GameConfig.EnablePatch, GameConfig.IsNeiwang, GameConfig.Uri) = _savedConfig;
        // A static value, put back to zero so that the next test does not inherit it.
        LuaBehaviour.lastGCTime = 0;
        // Removing the folder is a best effort: an IOException, for instance from a file still
        // open, must not fail the test.
        try { Directory.Delete(_folder, true); }
        catch (IOException) { }
    }
}
