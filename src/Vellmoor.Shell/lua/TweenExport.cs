namespace Vento_Framework;

/// <summary>The tweening types scripts reach; empty until the tweening stand-in exists.</summary>
public static class TweenExport
{
    public static readonly List<Type> tween_lua_call_list = [];

    public static readonly List<Type> HostCallLua = [];
}
