/*
 * Tests ParticleSystem: emission, bursts, play state, motion, ageing and the fitting of streaks to
 * the screen. Make() sets up a system, _host.Frames() moves the game clock on by 0.02 s a frame,
 * and the test then reads counts, flags or particles, so the expected numbers follow from frames
 * times 0.02. The streak tests call FitStreak directly and run no frames. Each test has its own
 * host, as xUnit makes a new instance of the class for each.
 */
namespace Farshot.Platform.Tests.Rendering;

public class ParticleSystemTests : IDisposable
{
    private readonly HeadlessHost _host = new(0.02f);

    public void Dispose() => _host.Dispose();

    private static ParticleSystem Make(Action<ParticleSystem> setup, bool active = true)
    {
        var go = new GameObject("fx");
        if (!active) go.SetActive(false);
        // Set the fields before the system goes live, the way a scene builder or template does.
        using (World.Current!.Batch())
        {
            // Needs a current world, so the host must be running before Make is called.
            var ps = go.AddComponent<ParticleSystem>();
            setup(ps);
            return ps;
        }
    }

    [Fact]
    public void EmitsAtItsRateOnTheGameClockAndHoldsAtTimeScaleZero()
    {
        // A life of 10 s outlasts the test, so the count shows emission alone, with no deaths.
        var ps = Make(p => { p.emissionRate = 50f; p.startLifetime = 10f; });
        _host.Frames(50); // one second
        // One particle falls due each frame (50 * 0.02); the range allows for one held back by
        // rounding.
        Assert.InRange(ps.particleCount, 49, 50);
        _host.World.time.timeScale = 0f;
        _host.Frames(50);
        Assert.InRange(ps.particleCount, 49, 50);
    }

    [Fact]
    public void BurstsFireOncePerCycleAndALoopRepeatsThem()
    {
        var ps = Make(p =>
        {
            // No steady emission and a very long life, so the count is the sum of the bursts
            // fired.
            p.emissionRate = 0f;
            p.duration = 1f;
            p.startLifetime = 100f;
            p.bursts = [new ParticleBurst(0f, 10), new ParticleBurst(0.5f, 5)];
        });
        _host.Frames(1);
        Assert.Equal(10, ps.particleCount);
        // Frame 26 is at 0.52 s, just past the second burst at 0.5: 10 + 5.
        _host.Frames(25);
        Assert.Equal(15, ps.particleCount);
        _host.Frames(25); // past 1 s: the next cycle's first burst
        Assert.Equal(25, ps.particleCount);
    }

    [Fact]
    public void AOneShotEndsWhenItsLastParticleDies()
    {
        var ps = Make(p =>
        {
            p.loop = false;
            p.duration = 0.2f;
            p.emissionRate = 0f;
            p.bursts = [new ParticleBurst(0f, 20)];
            p.startLifetime = 0.5f;
        });
        _host.Frames(1);
        Assert.Equal(20, ps.particleCount);
        Assert.True(ps.isPlaying, "playing while particles live");
        // 31 frames make 0.62 s, past both the 0.2 s duration and the 0.5 s life of the burst.
        _host.Frames(30);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying, "a finished one-shot stops");
        Assert.True(ps.isStopped, "and reads as stopped");
    }

    [Fact]
    public void SwitchingAPooledEffectOnAgainReplaysIt()
    {
        var ps = Make(p =>
        {
            p.loop = false;
            p.duration = 0.1f;
            p.emissionRate = 0f;
            p.bursts = [new ParticleBurst(0f, 8)];
            p.startLifetime = 0.05f;
        });
        // 0.2 s is past the duration and the particles' life, so the effect has run out before it
        // is switched off and on.
        _host.Frames(10);
        Assert.Equal(0, ps.particleCount);
        ps.gameObject.SetActive(false);
        // Activation has to set the clock back to the start, or the burst at time 0 would not fire
        // again.
        ps.gameObject.SetActive(true);
        _host.Frames(1);
        Assert.Equal(8, ps.particleCount);
    }

    [Fact]
    public void StopLetsParticlesLiveOutAndClearRemovesThem()
    {
        var ps = Make(p => { p.emissionRate = 100f; p.startLifetime = 1f; });
        _host.Frames(10);
        // The count is remembered rather than assumed. With a life of 1 s none of these die in the
        // five frames after the stop, so any change would come from emission.
        int n = ps.particleCount;
        ps.Stop();
        _host.Frames(5);
        Assert.Equal(n, ps.particleCount);
        Assert.False(ps.isEmitting, "stopped systems emit no more");
        ps.Clear();
        // Read without running a frame: Clear takes effect at once.
        Assert.Equal(0, ps.particleCount);
        ps.Play();
        _host.Frames(1);
        Assert.True(ps.particleCount > 0, "plays again");
    }

    [Fact]
    public void EmitWorksWhenNotPlayingAndMaxParticlesCaps()
    {
        var ps = Make(p => { p.playOnAwake = false; p.maxParticles = 30; p.startLifetime = 10f; });
        _host.Frames(5);
        Assert.Equal(0, ps.particleCount);
        // Emit also acts at once and without playing; of the 50 asked for, the 20 above
        // maxParticles are dropped.
        ps.Emit(50);
        Assert.Equal(30, ps.particleCount);
    }

    [Fact]
    public void GravityPullsDownAndWorldSpaceParticlesStayBehindAMovingEmitter()
    {
        var world = Make(p =>
        {
            p.simulationSpace = ParticleSystemSimulationSpace.World;
            p.emissionRate = 0f;
            // No speed and no radius: the particle starts exactly at the emitter, and only gravity
            // or the emitter's own move can shift it.
            p.startSpeed = 0f;
            p.startLifetime = 10f;
            p.gravityModifier = 1f;
            p.playOnAwake = false;
            p.shapeRadius = 0f;
        });
        var local = Make(p =>
        {
            p.simulationSpace = ParticleSystemSimulationSpace.Local;
            p.emissionRate = 0f;
            p.startSpeed = 0f;
            p.startLifetime = 10f;
            p.playOnAwake = false;
            p.shapeRadius = 0f;
        });
        world.Emit(1);
        local.Emit(1);
        // Both emitters move after their particle is born, which is what tells the two simulation
        // spaces apart.
        world.transform.position = new Vector3(100f, 0f, 0f);
        local.transform.position = new Vector3(100f, 0f, 0f);
        _host.Frames(50);
        var wp = world.WorldPositionOf(world.Particles[0], world.transform.localToWorldMatrix);
        var lp = local.WorldPositionOf(local.Particles[0], local.transform.localToWorldMatrix);
        // One second of free fall is about 4.9 m, so -4 leaves room for the error of stepping. X
        // must stay at 0 although the emitter is at 100.
        Assert.True(MathF.Abs(wp.X) < 1e-3f && wp.Y < -4f, $"world-space particle fell where it was born: {wp}");
        Assert.True(Vector3.Distance(lp, new Vector3(100f, 0f, 0f)) < 1e-3f, $"local-space particle moved with its emitter: {lp}");
    }

    [Fact]
    public void SizeAndColourFollowTheParticlesAge()
    {
        var ps = Make(p =>
        {
            p.playOnAwake = false;
            p.startSize = 2f;
            p.startLifetime = 1f;
            p.sizeOverLifetimeEnd = 0f;
            p.colorOverLifetimeEnd = Color.clear;
        });
        ps.Emit(1);
        // 25 frames are 0.5 s, half the life: size is halfway from 2 to 0 and alpha halfway from 1
        // to 0.
        _host.Frames(25);
        var part = ps.Particles[0];
        Assert.Equal(0.5f, part.NormalizedAge, 2);
        Assert.Equal(1f, ps.SizeOf(part), 2);
        Assert.Equal(0.5f, ps.ColorOf(part).a, 2);
    }

    [Fact]
    public void SteppingParticlesAllocatesNothing()
    {
        var ps = Make(p => { p.emissionRate = 500f; p.startLifetime = 0.5f; p.gravityModifier = 1f; p.bursts = [new ParticleBurst(0.1f, 20)]; });
        // Two seconds of warm-up take the system past its burst and to a steady count of about 500
        // * 0.5 = 250, so first-use and growth allocations fall outside the measurement.
        _host.Frames(100);
        var manager = _host.World.GetSystem<ParticleSystemManager>()!;
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The manager is stepped directly, to keep the rest of the frame's work out of the byte
        // count.
        for (int i = 0; i < 100; i++) manager.EndOfUpdate(_host.World);
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.True(after - before == 0, $"{after - before} bytes allocated over 100 steps");
        // Guards against passing only because there was nothing to step.
        Assert.True(ps.particleCount > 0, "the system was running");
    }

    // A rain drop (0.11 wide, a metre long) seen at the hip (60 degrees) and through a narrow scope (4 degrees),
    // from by the lens to far off, in a 720-pixel-high view.
    [Theory]
    [InlineData(60f, 0.3f)]
    [InlineData(60f, 2f)]
    [InlineData(60f, 200f)]
    [InlineData(4f, 3f)]
    [InlineData(4f, 30f)]
    [InlineData(4f, 2000f)]
    public void StreaksStayHairlinesOnScreenAtEveryDistance(float fov, float depth)
    {
        var ps = Make(p => { p.maxStreakWidthPixels = 1.5f; p.maxStreakLengthPixels = 90f; });
        // The view is 2 * tan(fov / 2) high at depth 1, shared among 720 pixels; times the depth,
        // this is the size of one pixel there. At 60 degrees it is about 0.0016.
        float unitsPerPixel = 2f * MathF.Tan(fov * 0.5f * MathF.PI / 180f) / 720f;
        float width = 0.11f, half = 0.55f;
        // Width and half length are changed in place, and the return value is the opacity to draw
        // with.
        float alpha = ps.FitStreak(ref width, ref half, depth, unitsPerPixel);
        float pixel = depth * unitsPerPixel;
        // Width is held from both sides. At 60 degrees a drop 0.3 away would be about 229 pixels
        // wide and is cut to 1.5, while one 200 away would be a third of a pixel and is widened to
        // 1.
        Assert.InRange(width / pixel, 1f - 1e-3f, 1.5f + 1e-3f);
        Assert.InRange(half * 2f / pixel, 0f, 90f + 1e-2f);
        Assert.InRange(alpha, 0.25f, 1f);
        // Near drops spread their light thinner rather than fill a band; a fitting one keeps its own look.
        if (0.11f / pixel > 1.5f) Assert.True(alpha < 1f);
        if (0.11f / pixel is >= 1f and <= 1.5f) Assert.Equal(1f, alpha);
    }

    [Fact]
    public void StreaksWithoutLimitsKeepTheirWorldSize()
    {
        var ps = Make(_ => { });
        float width = 0.11f, half = 0.55f;
        // At this depth the drop is over 130 pixels wide, yet with the limits left at their
        // defaults neither its size nor its opacity changes.
        Assert.Equal(1f, ps.FitStreak(ref width, ref half, 0.5f, 0.0016f));
        Assert.Equal((0.11f, 0.55f), (width, half));
    }
}
