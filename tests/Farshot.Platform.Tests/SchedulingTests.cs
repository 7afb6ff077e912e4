/*
 * Pins down when delayed calls and coroutines run, by stepping a host a known number of frames and
 * counting what happened. Caller notes the frame of each call and the game time at each stage of
 * its routine. Invoke, InvokeRepeating and WaitForSeconds follow the scaled game clock, while
 * WaitForSecondsRealtime runs on when the scale is zero.
 */
namespace Farshot.Platform.Tests;

public class SchedulingTests : IDisposable
{
    private readonly HeadlessHost _host = new(0.1f);
    public void Dispose() => _host.Dispose();

    public sealed class Caller : Behaviour
    {
        public readonly List<string> calls = new();
        public readonly List<float> routineTimes = new();
        public void Ping() => calls.Add($"Ping@{Time.frameCount}");
        public void Tick() => calls.Add($"Tick@{Time.frameCount}");
        public void Pong() => calls.Add($"Pong@{Time.frameCount}");

        /// <summary>
        /// The number of entries tells how far the routine got: one at the start, two after the
        /// game-time wait, three after the real-time wait.
        /// </summary>
        public IEnumerator Waits(float seconds)
        {
            routineTimes.Add(Time.time);
            yield return new WaitForSeconds(seconds);
            routineTimes.Add(Time.time);
            yield return new WaitForSecondsRealtime(seconds);
            routineTimes.Add(Time.time);
        }
    }

    /// <summary>
    /// Runs one frame before returning, so the tests schedule on a component that is past its first
    /// frame.
    /// </summary>
    private Caller NewCaller()
    {
        var c = new GameObject("caller").AddComponent<Caller>();
        _host.Frame();
        return c;
    }

    // Frames are 0.1 s of real time; a delayed call of 1 s of game time fires after 1 / (0.1 * scale) frames.
    [Theory]
    [InlineData(1f, 10)]
    [InlineData(0.5f, 20)]
    [InlineData(0.25f, 40)]
    public void DelayedCallFiresOnTheGameClock(float scale, int framesToFire)
    {
        var c = NewCaller();
        Time.timeScale = scale;
        c.Invoke("Ping", 1f);
        // Stops one frame short. At scale 0.5, 19 frames make 0.95 s and nothing may fire; the
        // twentieth reaches 1 s.
        _host.Frames(framesToFire - 1);
        Assert.Empty(c.calls);
        _host.Frame();
        Assert.Single(c.calls);
    }

    [Fact]
    public void TimeScaleZeroHoldsCallsAndWaitsUntilTimeRunsAgain()
    {
        var c = NewCaller();
        c.Invoke("Ping", 0.5f);
        c.InvokeRepeating("Tick", 0.2f, 0.2f);
        c.StartCoroutine(c.Waits(0.5f));
        Time.timeScale = 0f;
        // Ten seconds of real time, but none of game time.
        _host.Frames(100);
        Assert.Empty(c.calls);
        Assert.Single(c.routineTimes);
        Assert.True(c.IsInvoking("Ping"));
        Time.timeScale = 1f;
        _host.Frames(5);
        Assert.Contains(c.calls, s => s.StartsWith("Ping"));
        // Half a second holds the ticks at 0.2 and 0.4; the next is due at 0.6.
        Assert.Equal(2, c.calls.Count(s => s.StartsWith("Tick")));
        // The game-time wait has just ended and the real-time wait of 0.5 s has only begun, hence
        // two entries and not three.
        Assert.Equal(2, c.routineTimes.Count);
    }

    [Fact]
    public void ZeroDelayFiresNextFrameAndRealTimeWaitIgnoresTheScale()
    {
        var c = NewCaller();
        int frame = Time.frameCount;
        c.Invoke("Ping", 0f);
        Assert.Empty(c.calls);
        _host.Frame();
        Assert.Equal([$"Ping@{frame + 1}"], c.calls);

        c.StartCoroutine(c.Waits(0f));
        // The game-time wait gets its frame before the clock is stopped, leaving only the
        // real-time wait for the next one.
        _host.Frame();
        Time.timeScale = 0f;
        _host.Frame();
        Assert.Equal(3, c.routineTimes.Count); // the real-time wait ended with time standing still
    }

    [Fact]
    public void CancelByNameLeavesOtherCalls()
    {
        var c = NewCaller();
        c.Invoke("Ping", 0.3f);
        c.Invoke("Pong", 0.3f);
        c.InvokeRepeating("Tick", 0.1f, 0.1f);
        c.CancelInvoke("Ping");
        _host.Frames(5);
        Assert.DoesNotContain(c.calls, s => s.StartsWith("Ping"));
        Assert.Contains(c.calls, s => s.StartsWith("Pong"));
        // Without a name it drops everything pending, including the repeating Tick, which would
        // otherwise go on adding calls.
        c.CancelInvoke();
        int ticks = c.calls.Count;
        _host.Frames(5);
        Assert.Equal(ticks, c.calls.Count);
        Assert.False(c.IsInvoking());
    }

    [Fact]
    public void DeactivatingStopsRoutinesButDisablingDoesNot()
    {
        var c = NewCaller();
        c.StartCoroutine(c.Waits(0.3f));
        c.enabled = false;
        // One second is enough for both waits of 0.3 s.
        _host.Frames(10);
        Assert.Equal(3, c.routineTimes.Count);

        c.routineTimes.Clear();
        c.enabled = true;
        c.StartCoroutine(c.Waits(0.3f));
        c.gameObject.SetActive(false);
        c.gameObject.SetActive(true);
        _host.Frames(10);
        // The one entry was written inside StartCoroutine, as no frame ran before the object was
        // switched off. Switching it on again does not resume the routine.
        Assert.Single(c.routineTimes);
    }

    [Fact]
    public void RoutineByNameWithArgumentAndNestedWaits()
    {
        var c = NewCaller();
        c.StartCoroutine("Waits", 0.2f);
        // Six frames cover both waits of 0.2 s, the argument having been passed on as the
        // routine's seconds.
        _host.Frames(6);
        Assert.Equal(3, c.routineTimes.Count);
        Assert.Equal(0.2f, c.routineTimes[1] - c.routineTimes[0], 3);
    }

    [Fact]
    public void DelayedCallToAMissingOperationIsLoggedNotThrown()
    {
        var c = NewCaller();
        Debug.ClearRecent();
        c.Invoke("NoSuchThing", 0.1f);
        _host.Frames(3);
        Assert.Contains(Debug.Recent(), l => l.Contains("NoSuchThing"));
    }
}
