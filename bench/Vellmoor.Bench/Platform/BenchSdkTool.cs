namespace Vellmoor.Bench.Platform;

/// <summary>A native SDK tool class that only counts, so the benchmark times the way there and nothing else.</summary>
public sealed class BenchSdkTool
{
    public static int Payments;

    public static void weChatPay(string? data) => Payments++;
}
