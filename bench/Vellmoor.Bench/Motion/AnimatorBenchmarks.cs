using BenchmarkDotNet.Attributes;
using Vellmoor.Engine;

namespace Vellmoor.Bench.Motion;

/// <summary>
/// A headless frame of 100 animators, each playing a looping clip of three curves on its object and a child, against
/// the same frame where one behaviour samples the same clips on the same objects in its own late update: the ratio
/// is what the animators' frame system adds to the sampling. The bytes are a frame's.
/// </summary>
[MemoryDiagnoser, MinColumn, MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 12)]
public class AnimatorBenchmarks
{
    private const int Count = 100;
    private HeadlessHost? _animated;
    private HeadlessHost? _sampled;

    private sealed class Sampler : Behaviour
    {
        public readonly List<(SceneObject Target, AnimationClip Clip)> Targets = [];
        private float _time;

        protected internal override void LateUpdate()
        {
            _time += Clock.DeltaTime;
            foreach (var (target, clip) in Targets) clip.SampleAnimation(target, _time % clip.Length);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToConsole = false;
        _animated = new HeadlessHost();
        for (var i = 0; i < Count; i++) Animated(i).AddComponent<Animator>().AddState("bob", Clip());
        _sampled = new HeadlessHost();
        var sampler = new SceneObject("sampler").AddComponent<Sampler>();
        for (var i = 0; i < Count; i++) sampler.Targets.Add((Animated(i), Clip()));
        for (var f = 0; f < 30; f++)
        {
            Animators();
            Sampling();
        }
    }

    private static SceneObject Animated(int i)
    {
        var obj = new SceneObject("hero" + i);
        new SceneObject("Arm").Transform.SetParent(obj.Transform);
        return obj;
    }

    private static AnimationClip Clip()
    {
        var clip = new AnimationClip { Loop = true };
        clip.SetCurve("", "LocalPosition.Y", AnimationCurve.EaseInOut(0, 0, 1, 2));
        clip.SetCurve("", "LocalScale.X", AnimationCurve.Linear(0, 1, 1, 1.5f));
        clip.SetCurve("Arm", "LocalPosition.X", AnimationCurve.Linear(0, -1, 1, 1));
        return clip;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _animated?.Dispose();
        _sampled?.Dispose();
    }

    [Benchmark(Baseline = true, Description = "a frame sampling 100 clips from one behaviour")]
    public void Sampling() => _sampled!.Step();

    [Benchmark(Description = "a frame of 100 animators")]
    public void Animators() => _animated!.Step();
}
