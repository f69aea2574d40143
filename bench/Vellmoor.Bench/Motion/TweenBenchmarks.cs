using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vellmoor.Engine;

namespace Vellmoor.Bench.Motion;

/// <summary>
/// One frame of 1,000 running tweens, each moving its own transform's local position by OutQuad in endless yoyo
/// loops, against a plain loop that moves the same transforms by the same ease and the same yoyo: the ratio is what
/// the tween engine adds (its list, loops, events and setter) to the work itself. The bytes are a frame's.
/// </summary>
[MemoryDiagnoser, MinColumn, MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 12)]
public class TweenBenchmarks
{
    private const int Count = 1000;
    private const float Delta = 1f / 60;
    private const float Duration = 1.5f;
    private HeadlessHost? _host;
    private TweenEngine? _engine;
    private readonly List<Transform> _tweened = [];
    private readonly List<Transform> _looped = [];
    private readonly Vector3[] _from = new Vector3[Count];
    private readonly Vector3[] _to = new Vector3[Count];
    private readonly float[] _times = new float[Count];

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToConsole = false;
        _host = new HeadlessHost();
        _engine = TweenEngine.Of(_host.Runtime);
        for (var i = 0; i < Count; i++)
        {
            _from[i] = new Vector3(i, 0, 0);
            _to[i] = new Vector3(i, 10, 5);
            var tweened = new SceneObject("tweened" + i).Transform;
            tweened.LocalPosition = _from[i];
            tweened.DOLocalMove(_to[i], Duration).SetEase(Ease.OutQuad).SetLoops(-1, LoopType.Yoyo).SetUpdate(UpdateType.Manual);
            _tweened.Add(tweened);
            var looped = new SceneObject("looped" + i).Transform;
            looped.LocalPosition = _from[i];
            _looped.Add(looped);
        }
        for (var f = 0; f < 30; f++)
        {
            Tweens();
            PlainLoop();
        }
        // Both sides must have moved the same transforms to the same places, or the ratio means nothing.
        for (var i = 0; i < Count; i++)
            if (Vector3.Distance(_tweened[i].LocalPosition, _looped[i].LocalPosition) > 1e-3f || _tweened[i].LocalPosition == _from[i])
                throw new InvalidOperationException($"transform {i}: the tween put it at {_tweened[i].LocalPosition}, the loop at {_looped[i].LocalPosition}");
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    // Each transform keeps its own time and takes its own ease, as each tween does: nothing is hoisted out of the loop.
    [Benchmark(Baseline = true, Description = "a plain loop moving 1,000 transforms by OutQuad, yoyo")]
    public void PlainLoop()
    {
        for (var i = 0; i < _looped.Count; i++)
        {
            var time = _times[i] += Delta;
            var loop = (int)(time / Duration);
            var position = time - loop * Duration;
            if ((loop & 1) == 1) position = Duration - position;
            _looped[i].LocalPosition = _from[i] + (_to[i] - _from[i]) * EaseFactory.ProgressAt(Ease.OutQuad, position / Duration);
        }
    }

    [Benchmark(Description = "1,000 running tweens, one frame")]
    public void Tweens() => _engine!.ManualUpdate(Delta, Delta);
}
