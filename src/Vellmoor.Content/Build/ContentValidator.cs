using System.Text.RegularExpressions;
using Vellmoor.Engine;

namespace Vellmoor.Content;

/// <summary>Checks content before anything is written: every file by its kind's importer, Lua files must compile.</summary>
internal sealed partial class ContentValidator : IDisposable
{
    private readonly BuiltinResources _resources;
    private readonly KeraLua.Lua _lua = new(openLibs: false);

    public ContentValidator(string resourcesFolder)
    {
        _resources = new BuiltinResources(resourcesFolder);
        // Scene data names component types of the engine and the shell; make sure both are searched.
        ComponentTypes.Register(typeof(SceneObject).Assembly);
        ComponentTypes.Register(typeof(Vento_Framework.AssetBundleUtility).Assembly);
    }

    public static bool IsLua(string packagePath) =>
        packagePath.EndsWith(".lua", StringComparison.OrdinalIgnoreCase) || packagePath.EndsWith(".lua.txt", StringComparison.OrdinalIgnoreCase);

    /// <summary>The problem with the file, "path:line: message" or "path: place: message", or null when it is fine.</summary>
    public string? Check(ContentFile file, byte[] bytes)
    {
        if (IsLua(file.PackagePath)) return CheckLua(file.PackagePath, bytes);
        var kind = AssetCodec.KindOf(file.PackagePath);
        if (kind == AssetKind.Text) return null;
        // Each kind's importer checks its own files, kinds a game registers as well.
        try
        {
            AssetKinds.ImporterOf(kind).Validate(new AssetImport(file.PackagePath, bytes, _resources));
            return null;
        }
        catch (InvalidDataException e)
        {
            return e.Message;
        }
    }

    private string? CheckLua(string packagePath, byte[] bytes)
    {
        // Compiles the chunk without running it, as the runtime compiles it (a byte-order mark dropped, text only);
        // "@" makes Lua name the chunk by its path in messages.
        var status = _lua.LoadBuffer(LuaEnv.WithoutByteOrderMark(bytes), "@" + packagePath, "t");
        var message = status == KeraLua.LuaStatus.OK ? null : _lua.ToString(-1);
        _lua.SetTop(0);
        if (status == KeraLua.LuaStatus.OK) return null;
        var match = LuaError().Match(message ?? "");
        return match.Success && match.Groups["file"].Value == packagePath
            ? $"{packagePath}:{match.Groups["line"].Value}: {match.Groups["text"].Value}"
            : $"{packagePath}: {message}";
    }

    [GeneratedRegex(@"^(?<file>.*):(?<line>\d+): (?<text>.*)$", RegexOptions.Singleline)]
    private static partial Regex LuaError();

    public void Dispose() => _lua.Dispose();
}
