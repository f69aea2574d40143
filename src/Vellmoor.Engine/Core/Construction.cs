namespace Vellmoor.Engine;

/// <summary>
/// Holds back Awake and OnEnable while a tree of objects is built from data,
/// so components see their fields set and their siblings present when they wake.
/// </summary>
internal static class Construction
{
    [ThreadStatic] private static int _depth;

    public static bool Active => _depth > 0;

    public static Scope Begin() { _depth++; return new Scope(); }

    public readonly struct Scope : IDisposable
    {
        public void Dispose() => _depth--;
    }
}
