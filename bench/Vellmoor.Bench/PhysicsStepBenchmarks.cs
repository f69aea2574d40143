using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vellmoor.Engine;

namespace Vellmoor.Bench;

/// <summary>
/// One physics step over a field of colliders, a fifth of them dynamic boxes resting on the ground between static
/// posts (woken before each step, so every contact is found and solved again), against the floor of a brute-force
/// loop comparing the bounds of every pair of the same colliders once. The floor is what any step without a broad
/// phase must pay before it finds a single contact; the step pays for its broad phase, the contacts, the solver and
/// the events on top. The rows over <see cref="Colliders"/> show how the step grows; <see cref="StepAtRest"/> is a
/// step in which nothing moves, whose allocations must be zero.
/// </summary>
[MemoryDiagnoser]
[MinColumn, MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class PhysicsStepBenchmarks
{
    private HeadlessHost? _host;
    private PhysicsSystem? _physics;
    private readonly List<Rigidbody> _bodies = [];
    private Bounds[] _bounds = [];

    [Params(250, 500, 1000, 2000)]
    public int Colliders;

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToConsole = false;
        _host = new HeadlessHost(frameDelta: 0.02f);
        var dynamicCount = Colliders / 5;
        var posts = Colliders - dynamicCount - 1;
        var side = (int)MathF.Ceiling(MathF.Sqrt(Math.Max(posts, dynamicCount)));
        Box("Ground", new Vector3(side, -0.5f, side), new Vector3(side * 2 + 4, 1, side * 2 + 4));
        for (var i = 0; i < posts; i++) Box("Post" + i, new Vector3(i % side * 2, 1, i / side * 2), new Vector3(0.4f, 2, 0.4f));
        for (var i = 0; i < dynamicCount; i++)
        {
            var tile = Box("Tile" + i, new Vector3(i % side * 2 + 1, 0.25f, i / side * 2 + 1), new Vector3(0.5f, 0.5f, 0.5f));
            _bodies.Add(tile.AddComponent<Rigidbody>());
        }
        _physics = PhysicsSystem.Of(_host.Runtime);
        _host.Step(100);
        _bounds = [.. _host.Runtime.Roots.Select(r => r.GetComponent<BoxCollider>()!.Bounds)];
        if (_bounds.Length != Colliders) throw new InvalidOperationException($"{_bounds.Length} colliders, not {Colliders}");
        if (_bodies.Any(b => b.Transform.Position.Y is < 0.2f or > 0.3f)) throw new InvalidOperationException("a tile is not resting on the ground");
        if (_bodies.Any(b => !b.IsSleeping)) throw new InvalidOperationException("the tiles did not come to rest");
        if (BruteForcePairs() == 0) throw new InvalidOperationException("the floor found no overlapping pair");
    }

    private static SceneObject Box(string name, Vector3 position, Vector3 size)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        obj.AddComponent<BoxCollider>().Size = size;
        return obj;
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark(Baseline = true, Description = "brute-force bounds test of every pair")]
    public int BruteForcePairs()
    {
        var overlapping = 0;
        var bounds = _bounds;
        for (var i = 0; i < bounds.Length; i++)
            for (var j = i + 1; j < bounds.Length; j++)
                if (bounds[i].Intersects(bounds[j])) overlapping++;
        return overlapping;
    }

    [Benchmark(Description = "a physics step, every dynamic body awake")]
    public void StepAwake()
    {
        foreach (var body in _bodies) body.WakeUp();
        _physics!.Run(_host!.Runtime);
    }

    [Benchmark(Description = "a physics step with every body asleep")]
    public void StepAtRest() => _physics!.Run(_host!.Runtime);
}
