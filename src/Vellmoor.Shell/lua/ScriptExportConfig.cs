using System.IO.Compression;
using System.Numerics;
using Vellmoor.Engine;

namespace Vento_Framework;

/// <summary>
/// What scripts reach: host types they call, callback shapes they hand over and members kept out.
/// The Lua environment's exposure is built from these lists alone, together with the shell classes marked exposed.
/// </summary>
public static class ScriptExportConfig
{
    public static readonly List<Type> LuaCallHost =
    [
        typeof(object),
        typeof(Asset),
        typeof(Vector2),
        typeof(Vector3),
        typeof(Vector4),
        typeof(Quaternion),
        typeof(Color),
        typeof(Clock),
        typeof(SceneObject),
        typeof(Component),
        typeof(Behaviour),
        typeof(Transform),
        typeof(RectTransform),
        typeof(BuiltinResources),
        typeof(TextAsset),
        typeof(Wait),
        typeof(WebLoader),
        typeof(List<int>),
        typeof(Action<string>),
        typeof(Log),
        typeof(CanvasGroup),
        typeof(App),
        typeof(File),
        typeof(ResourceBundle),
        typeof(Sprite),
        typeof(Scene),
        typeof(Matrix4x4),
        typeof(NetworkReachability),
        typeof(SceneLoader),
        typeof(WebRequest),
        typeof(Image),
        typeof(DateTime),
        typeof(ZipStram),
        typeof(CompressionMode),
    ];

    public static readonly List<Type> HostCallLua =
    [
        typeof(Action),
        typeof(Func<double, double, double>),
        typeof(Action<string>),
        typeof(Action<string, string>),
        typeof(Action<double>),
        typeof(Action<bool>),
        typeof(Action),
        typeof(Action<bool>),
        typeof(Action<PointerEventData>),
        typeof(Action<string>),
        typeof(Action<float>),
        typeof(Action<int>),
        typeof(Action),
        typeof(Action<int>),
        typeof(System.Collections.IEnumerator),
    ];

    // Each entry: the type's full name, the member, and for one overload its parameter types' full names.
    public static readonly List<List<string>> BlackList =
    [
        ["System.IO.File", "GetAccessControl", "System.String"],
        ["System.IO.File", "GetAccessControl", "System.String", "System.Security.AccessControl.AccessControlSections"],
        ["System.IO.File", "SetAccessControl", "System.String", "System.Security.AccessControl.FileSecurity"],
        ["System.IO.File", "Create", "System.String", "System.Int32", "System.IO.FileOptions", "System.Security.AccessControl.FileSecurity"],
    ];

    /// <summary>The exposure of a new Lua environment: the engine, the marked shell classes and these lists.</summary>
    public static LuaExposure CreateExposure()
    {
        var exposure = new LuaExposure().AddMarkedTypes(typeof(ScriptExportConfig).Assembly);
        foreach (var type in LuaCallHost.Concat(HostCallLua).Concat(TweenExport.tween_lua_call_list).Concat(TweenExport.HostCallLua))
            exposure.Add(type);
        foreach (var entry in BlackList)
            exposure.Block(entry[0], entry[1], [.. entry.Skip(2)]);
        return exposure;
    }
}
