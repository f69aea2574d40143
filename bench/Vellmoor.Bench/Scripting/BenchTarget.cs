namespace Vellmoor.Bench.Scripting;

/// <summary>The host type the binding benchmarks call.</summary>
public sealed class BenchTarget
{
    public int Value { get; set; }

    public Action<string>? Callback;

    public static int Add(int a, int b) => a + b;
}
