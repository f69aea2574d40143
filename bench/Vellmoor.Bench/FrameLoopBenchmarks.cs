using BenchmarkDotNet.Attributes;
using Vellmoor.Engine;

namespace Vellmoor.Bench;

/// <summary>
/// One frame of the runtime with 1,000 behaviours that override <c>Update</c>, against the floor of calling the
/// same 1,000 methods in a plain loop: the bytes allocated per frame are what the frame loop itself allocates.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class FrameLoopBenchmarks
{
    private const int Count = 1000;
    private HeadlessHost? _host;
    private readonly List<Spinner> _spinners = [];

    public sealed class Spinner : Behaviour
    {
        public long Turns;
        protected internal override void Update() => Turns++;
        public void Turn() => Turns++;
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToConsole = false;
        _host = new HeadlessHost();
        for (var i = 0; i < Count; i++) _spinners.Add(new SceneObject("spinner" + i).AddComponent<Spinner>());
        _host.Step(3);
        if (_spinners.Any(s => s.Turns == 0)) throw new InvalidOperationException("a behaviour was not updated");
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark(Baseline = true, Description = "1,000 calls in a plain loop")]
    public void PlainLoop()
    {
        foreach (var s in _spinners) s.Turn();
    }

    [Benchmark(Description = "a runtime frame with 1,000 Update behaviours")]
    public void RuntimeFrame() => _host!.Step();
}
