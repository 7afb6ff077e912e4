namespace Farshot.Platform;

/// <summary>The world's clock. Game time advances by the frame time times the time scale; real time does not scale.</summary>
public sealed class GameClock
{
    public double timeAsDouble;
    public float deltaTime;
    public float unscaledDeltaTime;
    public double unscaledTimeAsDouble;
    public double realtimeSinceStartupAsDouble;
    public float fixedDeltaTime = 0.02f;
    public float maximumDeltaTime = 1f / 3f;
    public int frameCount;
    public double fixedTimeAsDouble;
    public bool inFixedStep;
    private float _timeScale = 1f;

    public float timeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f)
            {
                Debug.LogError($"Time scale {value} refused; kept {_timeScale}");
                return;
            }
            _timeScale = value;
        }
    }
}

/// <summary>The current world's clock, in the shape the game's components read it.</summary>
public static class Time
{
    private static GameClock Clock => World.Require().time;

    /// <summary>Game time in seconds; inside a physics step, the time of that step.</summary>
    public static float time => (float)(Clock.inFixedStep ? Clock.fixedTimeAsDouble : Clock.timeAsDouble);
    public static double timeAsDouble => Clock.timeAsDouble;
    /// <summary>Scaled frame time; inside a physics step, the fixed step.</summary>
    public static float deltaTime => Clock.inFixedStep ? Clock.fixedDeltaTime : Clock.deltaTime;
    public static float unscaledDeltaTime => Clock.unscaledDeltaTime;
    public static float unscaledTime => (float)Clock.unscaledTimeAsDouble;
    public static float realtimeSinceStartup => (float)Clock.realtimeSinceStartupAsDouble;
    public static float fixedTime => (float)Clock.fixedTimeAsDouble;
    public static int frameCount => Clock.frameCount;

    public static float fixedDeltaTime
    {
        get => Clock.fixedDeltaTime;
        set
        {
            if (value <= 0f || float.IsNaN(value))
            {
                Debug.LogError($"Fixed step {value} refused");
                return;
            }
            Clock.fixedDeltaTime = value;
        }
    }

    public static float timeScale
    {
        get => Clock.timeScale;
        set => Clock.timeScale = value;
    }
}
