/// <summary>A marked type without a namespace, found directly under <c>CS</c>.</summary>
[Vellmoor.Engine.LuaExposed]
public sealed class GlobalProbe
{
    public static string Hello() => "hello";

    public static string Format(string text) => "text:" + text;

    public static string Format(int number) => "number:" + number;
}
