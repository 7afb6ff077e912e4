namespace Farshot.Platform.Services;

/// <summary>The wall clock the services read, so a test can stand two days later without waiting two days.</summary>
public static class ServiceClock
{
    private static Func<DateTime>? s_utc;

    public static DateTime UtcNow => s_utc?.Invoke() ?? DateTime.UtcNow;

    /// <summary>The same instant in the machine's own zone.</summary>
    public static DateTime Now => UtcNow.ToLocalTime();

    /// <summary>Sets the clock (null: the real one again).</summary>
    public static void Use(Func<DateTime>? utcNow) => s_utc = utcNow;
}
