/*
 * Starts 200 tweens, then times the Tweener's AfterUpdate alone, called directly so the rest of
 * the world's step stays out of the figure.
 */
using BenchmarkDotNet.Attributes;
using Farshot.Platform;

namespace Farshot.Bench;

/// <summary>Stepping 200 running tweens (a page of popping buttons) for one frame.</summary>
[MemoryDiagnoser]
public class TweenBenchmarks
{
    private World _world = null!;
    private Tweener _tweener = null!;

    [GlobalSetup]
    public void Setup()
    {
        Debug.ConsoleEnabled = false;
        _world = new World();
        for (int i = 0; i < 200; i++)
        {
            var go = new GameObject("b" + i);
            // 100 tweens scale and 100 move, each 1e9 long so that none ends while frames are
            // measured.
            if (i % 2 == 0) Tween.ScaleIn(go, TweenAxes.XY, 1e9f, 0f, EaseType.EaseOutBack);
            else Tween.MoveFrom(go, new System.Numerics.Vector3(0, 1000, 0), 1e9f);
        }
        _tweener = _world.GetSystem<Tweener>()!;
        _world.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public int FrameOf200Tweens()
    {
        // World.Step is not called here, so the frame number is advanced by hand.
        _world.time.frameCount++;
        _tweener.AfterUpdate(_world);
        return _tweener.RunningCount;
    }
}
