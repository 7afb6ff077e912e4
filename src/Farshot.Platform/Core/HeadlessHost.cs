namespace Farshot.Platform;

/// <summary>
/// Steps a world on a fixed frame time with no window: what tests, benchmarks and tools run the game on.
/// The same world, scenes and components as the desktop, only nothing is drawn.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(float frameTime = 1f / 60f, int seed = 1)
    {
        FrameTime = frameTime;
        Random.InitState(seed);
        World = new World();
    }

    public World World { get; }
    public float FrameTime { get; set; }

    /// <summary>Called once a frame before the world steps: where a test feeds scripted input.</summary>
    public Action<int>? BeforeFrame { get; set; }

    public void Frame()
    {
        BeforeFrame?.Invoke(World.time.frameCount + 1);
        World.Step(FrameTime);
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Frame();
    }

    /// <summary>Steps until <paramref name="seconds"/> of real (unscaled) time have passed.</summary>
    public void Seconds(float seconds)
    {
        double end = World.time.unscaledTimeAsDouble + seconds - 1e-6;
        while (World.time.unscaledTimeAsDouble < end) Frame();
    }

    /// <summary>Steps until the condition holds; false when <paramref name="maxFrames"/> ran out first.</summary>
    public bool Until(Func<bool> condition, int maxFrames = 100_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    public void Dispose() => World.Dispose();
}
