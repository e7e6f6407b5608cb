using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ludo.Engine;

namespace Ludo.Bench;

/// <summary>Cost of the tween system per frame with the game's full capacity of tweens running.</summary>
[MemoryDiagnoser]
public class TweenBenchmarks
{
    private const int Count = 500;
    private GameLoop _loop = null!;
    private TweenSystem _tweens = null!;
    private SceneObject[] _objects = null!;
    private Action _noop = null!;

    [GlobalSetup(Targets = [nameof(Start_and_complete_500_tweens), nameof(Frame_without_tweens)])]
    public void Setup()
    {
        _loop = new GameLoop();
        _tweens = TweenSystem.Install(_loop, Count);
        _objects = new SceneObject[Count];
        for (var i = 0; i < Count; i++) _objects[i] = new SceneObject($"o{i}");
        _noop = () => { };
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();

    [GlobalSetup(Target = nameof(Frame_with_500_running_tweens))]
    public void StartLongTweens()
    {
        Setup();
        // Long enough never to finish within a run.
        for (var i = 0; i < Count; i++)
            _tweens.Move(_objects[i], new Vector3(i, i, 0), 1e9f).SetEase(Ease.OutBack);
    }

    /// <summary>The loop's own cost for a frame (it copies its hook list), for comparison.</summary>
    [Benchmark(Baseline = true)]
    public void Frame_without_tweens() => _loop.Step(1.0 / 60);

    /// <summary>One frame of 500 moving objects.</summary>
    [Benchmark]
    public void Frame_with_500_running_tweens() => _loop.Step(1.0 / 60);

    /// <summary>500 tweens started from the pool, run one frame and completed.</summary>
    [Benchmark]
    public void Start_and_complete_500_tweens()
    {
        for (var i = 0; i < Count; i++)
            _tweens.Scale(_objects[i], Vector3.One, 0f).SetOnComplete(_noop);
        _loop.Step(1.0 / 60);
    }
}
