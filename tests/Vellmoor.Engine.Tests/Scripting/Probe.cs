/*
 * Provides a host object whose members give simple, predictable results, so a caller can tell from
 * the return value which member ran and with what arguments. The delegate fields and the event are
 * filled from outside; Produce, Notify, CallBack and Click then call back into whatever was put
 * there, and do nothing or return a fallback when it is null.
 */
namespace Vellmoor.Engine.Tests.Scripting;

/// <summary>A host type with one member of each kind the binding maps.</summary>
[LuaExposed]
public sealed class Probe
{
    public Probe() { }

    public Probe(string name) => Name = name;

    public float Speed;
    public System.Numerics.Vector3 Position { get; set; }
    public string Name { get; set; } = "";
    public ProbeKind Kind { get; set; }
    public int ReadOnlyCount => 7;
    /// <summary>
    /// Static and writable, so a value written here outlives the instance and is seen by later
    /// users in the same process.
    /// </summary>
    public static int Shared = 3;
    public List<int> Numbers { get; } = [1, 2, 3];
    public Dictionary<string, int> Scores { get; } = new() { ["a"] = 1 };
    public int[] Slots { get; } = [10, 20, 30];
    // Collection types that are not exposed by name: scripts still use what they are handed.
    public List<string> Names { get; } = ["a", "b"];
    public Dictionary<string, long> Lookup { get; } = new() { ["x"] = 1, ["y"] = 2 };
    public byte[] Bytes { get; set; } = [];
    public Func<int>? Producer;
    public Action? Notifier;
    public Action? DuringCall;
    public Probe? Other;

    public event Action<string>? Clicked;

    /// <summary>
    /// An event without handlers is a null delegate, which is why the count falls back to 0.
    /// </summary>
    public int ClickedListeners => Clicked?.GetInvocationList().Length ?? 0;

    public void Click(string text) => Clicked?.Invoke(text);

    public static int Add(int a, int b) => a + b;

    public static string Echo(string text) => text;

    /// <summary>
    /// Each overload returns a tag for its own parameter types, so the returned text shows which
    /// one overload resolution picked.
    /// </summary>
    public string Pick(int value) => "int";
    public string Pick(double value) => "double";
    public string Pick(string value) => "string";
    public string Pick(Probe value) => "probe";
    public string Pick(int a, int b) => "two";

    public bool TryParse(string text, out int value) => int.TryParse(text, out value);

    /// <summary>
    /// The tuple reads both values before it writes either: 1 and 2 become 2 and 1.
    /// </summary>
    public void Swap(ref int a, ref int b) => (a, b) = (b, a);

    public int Sum(params int[] values) => values.Sum();

    /// <summary>
    /// Gives -1 without a producer, so a producer should return something else to be told apart.
    /// </summary>
    public int Produce() => Producer?.Invoke() ?? -1;

    public void Notify() => Notifier?.Invoke();

    public void CallBack() => DuringCall?.Invoke();

    public Probe Self() => this;

    public void Fail() => throw new InvalidOperationException("broken on purpose");

    public int Broken => throw new InvalidOperationException("unreadable on purpose");

    public string Describe(Type type) => type.Name;

    public void Hidden() { }

    /// <summary>
    /// Accepts any index without a bounds check; 3 gives 300.
    /// </summary>
    public int this[int index] => index * 100;
}

[LuaExposed]
public enum ProbeKind
{
    None,
    First,
    Second,
}

/// <summary>Carries no mark, so scripts cannot reach it.</summary>
public sealed class Unexposed
{
    public static int Secret() => 42;
}
