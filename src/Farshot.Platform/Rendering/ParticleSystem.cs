namespace Farshot.Platform;

public enum ParticleSystemSimulationSpace
{
    /// <summary>Particles move with the emitter (a muzzle flash on a swinging rifle).</summary>
    Local,
    /// <summary>Particles stay where they were born (smoke left behind a moving gunship).</summary>
    World,
}

public enum ParticleSystemShapeType
{
    /// <summary>From a disc of <c>shapeRadius</c>, along +Z, spreading by <c>shapeAngle</c> degrees.</summary>
    Cone,
    /// <summary>From inside a ball of <c>shapeRadius</c>, outward.</summary>
    Sphere,
    /// <summary>From inside a box of <c>shapeBoxSize</c>, along +Z (rain: a flat box high above).</summary>
    Box,
}

/// <summary>A value picked between two bounds for each particle; a single number is both bounds.</summary>
/// <summary>How a particle's quad is laid out: facing the eye, or drawn out along its motion (rain, sparks).</summary>
public enum ParticleSystemRenderMode
{
    Billboard,
    Stretch,
}

public struct ParticleRange(float min, float max)
{
    public float min = min, max = max;

    public static implicit operator ParticleRange(float v) => new(v, v);

    public readonly float Pick(float t01) => min + (max - min) * t01;
    public override readonly string ToString() => min == max ? $"{min}" : $"{min}..{max}";
}

/// <summary>A number of particles emitted at once, <see cref="time"/> seconds into each cycle.</summary>
public struct ParticleBurst(float time, int count)
{
    public float time = time;
    public int count = count;
}

/// <summary>One live particle. Position and velocity are in the system's simulation space.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float remainingLifetime;
    public float startLifetime;
    public float startSize;
    public Color startColor;

    /// <summary>0 when born, 1 when it dies.</summary>
    public readonly float NormalizedAge => startLifetime > 0f ? 1f - remainingLifetime / startLifetime : 1f;
}

/// <summary>
/// An emitter of camera-facing quads: rain, muzzle flashes, smoke, fire, explosions, blood and impact dust.
/// Simulated by <see cref="ParticleSystemManager"/> on the game clock after LateUpdate; the particle store is
/// made at first play, sized to what the settings keep alive (at most <see cref="maxParticles"/>), so a settled system allocates nothing. With <see cref="playOnAwake"/> the
/// system restarts every time its object is switched on, which is how pooled effects replay.
/// </summary>
public sealed class ParticleSystem : Behaviour, IRegistered
{
    internal int registrySlot = -1;
    int IRegistered.RegistrySlot { get => registrySlot; set => registrySlot = value; }

    // ---- main ----
    public float duration = 5f;
    public bool loop = true;
    public bool playOnAwake = true;
    public float startDelay;
    public ParticleRange startLifetime = 5f;
    public ParticleRange startSpeed = 5f;
    public ParticleRange startSize = 1f;
    public Color startColor = Color.white;
    /// <summary>Scales the world's gravity (9.81 down) on each particle.</summary>
    public float gravityModifier;
    public ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.Local;
    public int maxParticles = 1000;

    // ---- emission ----
    /// <summary>Particles per second while playing.</summary>
    public float emissionRate = 10f;
    public ParticleBurst[] bursts = [];

    // ---- shape ----
    public ParticleSystemShapeType shapeType = ParticleSystemShapeType.Cone;
    public float shapeAngle = 25f;
    public float shapeRadius = 1f;
    public Vector3 shapeBoxSize = Vector3.One;

    // ---- over lifetime ----
    /// <summary>Size multiplier at birth and at death, eased linearly between.</summary>
    public float sizeOverLifetimeStart = 1f;
    public float sizeOverLifetimeEnd = 1f;
    /// <summary>Colour multiplier at birth and at death (alpha fades a particle out).</summary>
    public Color colorOverLifetimeStart = Color.white;
    public Color colorOverLifetimeEnd = Color.white;

    // ---- look ----
    /// <summary>The quad's picture and tint; a soft round spot when it has no texture.</summary>
    public Material? material;
    /// <summary>Adds light (fire, flashes) instead of covering what is behind (smoke, dust).</summary>
    public bool additive;
    public ParticleSystemRenderMode renderMode = ParticleSystemRenderMode.Billboard;
    /// <summary>Stretched quads: length in sizes at rest, and metres of length per metre a second of speed.</summary>
    public float lengthScale = 1f;
    public float velocityScale;
    /// <summary>
    /// Stretched quads: the widest and longest a streak may look on screen, in pixels (0 leaves it as the world
    /// size gives). A drop a hand's breadth from the lens, or a few metres off through a narrow scope, would
    /// otherwise fill a band of the view; held to a line, its light is spread thinner instead.
    /// </summary>
    public float maxStreakWidthPixels;
    public float maxStreakLengthPixels;

    // ---- state ----
    private Particle[] _particles = [];
    private int _count;
    private bool _playing;
    private bool _emitting;
    private bool _paused;
    private float _time;
    private float _emitCarry;
    private uint _rng;

    public ParticleSystem()
    {
        _rng = (uint)GetInstanceID() * 2654435761u | 1u;
    }

    public int particleCount => _count;
    /// <summary>Playing until stopped, and after a stop until its last particle has died.</summary>
    public bool isPlaying => _playing && !_paused;
    public bool isEmitting => _playing && _emitting && !_paused;
    public bool isPaused => _paused;
    public bool isStopped => !_playing && _count == 0;
    /// <summary>Seconds into the current cycle.</summary>
    public float time => _time;

    /// <summary>The live particles, for drawing.</summary>
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    public override void OnEnable()
    {
        var world = World.Current;
        if (world is null) return;
        world.GetOrAddSystem<ParticleSystemManager>();
        var reg = world.GetOrAddSystem<RenderRegistry>();
        RenderRegistry.Add(reg.particleSystems, this);
        if (playOnAwake)
        {
            // Switched on again (a pooled effect): start over rather than carry on from where it was.
            ClearSelf();
            _playing = false;
            _paused = false;
            PlaySelf();
        }
    }

    public override void OnDisable()
    {
        var reg = RenderRegistry.Current;
        if (reg is not null) RenderRegistry.Remove(reg.particleSystems, this);
    }

    // ---- control: each acts on this system and the systems below it, as effects are built in parts ----

    // One list per nesting depth (an action that plays another effect gets its own), kept for reuse, so a
    // Play or Stop in play allocates nothing.
    private static readonly Stack<List<ParticleSystem>> s_families = new();

    private static void ForFamily(ParticleSystem root, bool withChildren, Action<ParticleSystem> act)
    {
        if (!withChildren)
        {
            act(root);
            return;
        }
        var family = s_families.Count > 0 ? s_families.Pop() : new List<ParticleSystem>();
        root.gameObject.GetComponentsInChildren(true, family);
        try
        {
            for (int i = 0; i < family.Count; i++) act(family[i]);
        }
        finally
        {
            family.Clear();
            s_families.Push(family);
        }
    }

    public void Play(bool withChildren = true) => ForFamily(this, withChildren, static p => p.PlaySelf());

    /// <summary>Stops emitting; particles already out live their life. With <paramref name="clear"/> they vanish at once.</summary>
    public void Stop(bool withChildren = true, bool clear = false) =>
        ForFamily(this, withChildren, clear ? static p => { p.StopSelf(); p.ClearSelf(); } : static p => p.StopSelf());

    public void Clear(bool withChildren = true) => ForFamily(this, withChildren, static p => p.ClearSelf());

    public void Pause(bool withChildren = true) => ForFamily(this, withChildren, static p => p._paused = p._playing);

    public bool IsAlive(bool withChildren = true)
    {
        if (!withChildren) return _playing || _count > 0;
        var family = s_families.Count > 0 ? s_families.Pop() : new List<ParticleSystem>();
        gameObject.GetComponentsInChildren(true, family);
        bool alive = false;
        foreach (var p in family) alive |= p._playing || p._count > 0;
        family.Clear();
        s_families.Push(family);
        return alive;
    }

    private void PlaySelf()
    {
        if (_paused)
        {
            _paused = false;
            return;
        }
        if (_playing && _emitting) return;
        _playing = true;
        _emitting = true;
        _time = 0f;
        _emitCarry = 0f;
        EnsureStore();
    }

    private void StopSelf()
    {
        _emitting = false;
        _paused = false;
        if (_count == 0) _playing = false;
    }

    private void ClearSelf() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles at once, playing or not.</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        EnsureStore();
        EmitNow(count, CachedEmitterPlacement());
    }

    // The store is made at first play, sized to what the settings can have alive at once rather than at the
    // cap: a pool of blood sprays or impact puffs holds sixteen-odd particles each, not a thousand. A system
    // that outgrows its estimate grows (up to the cap) in its first cycles, never once it has settled.
    private void EnsureStore()
    {
        int cap = Math.Max(0, maxParticles);
        if (_particles.Length > cap)
        {
            Array.Resize(ref _particles, cap);
            _count = Math.Min(_count, cap);
        }
        else if (_particles.Length == 0 && cap > 0)
        {
            _particles = new Particle[Math.Min(cap, EstimatedPeak())];
        }
    }

    /// <summary>Makes the particle store now (a pooled copy made behind a fade) instead of at its first play.</summary>
    public void PrepareStore() => EnsureStore();

    private int EstimatedPeak()
    {
        float life = MathF.Max(startLifetime.min, startLifetime.max);
        float cycle = MathF.Max(1e-3f, duration);
        int burst = 0;
        foreach (var b in bursts) burst += Math.Max(0, b.count);
        // Bursts of every cycle a particle can outlive, and the steady stream over one lifetime.
        double peak = MathF.Max(0f, emissionRate) * (double)life + burst * (loop ? Math.Ceiling(life / cycle) + 1 : 1) + 4;
        return (int)Math.Min(int.MaxValue, Math.Ceiling(peak));
    }

    private bool Grow()
    {
        int cap = Math.Max(0, maxParticles);
        if (_particles.Length >= cap) return false;
        Array.Resize(ref _particles, Math.Min(cap, Math.Max(16, _particles.Length * 2)));
        return true;
    }

    // ---- simulation ------------------------------------------------------------------------------

    private static readonly Vector3 s_gravity = new(0f, -9.81f, 0f);

    /// <summary>Advances the system by <paramref name="dt"/> game seconds: emission, then motion and ageing.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f || _paused) return;
        if (_particles.Length > maxParticles) EnsureStore();

        var placement = CachedEmitterPlacement();
        if (_playing && _emitting) RunEmission(dt, placement);

        var g = s_gravity * gravityModifier;
        if (simulationSpace == ParticleSystemSimulationSpace.Local && g != Vector3.Zero)
            g = Vector3.Transform(g, Quaternion.Inverse(placement.Rotation));
        var ps = _particles;
        for (int i = 0; i < _count;)
        {
            ref var p = ref ps[i];
            p.remainingLifetime -= dt;
            if (p.remainingLifetime <= 0f)
            {
                ps[i] = ps[--_count];
                continue;
            }
            p.velocity += g * dt;
            p.position += p.velocity * dt;
            i++;
        }
        if (_playing && !_emitting && _count == 0) _playing = false;
    }

    private void RunEmission(float dt, in Placement placement)
    {
        float before = _time;
        _time += dt;
        float prev = before - startDelay, now = _time - startDelay;
        if (now < 0f) return;
        float length = MathF.Max(1e-3f, duration);
        float from = MathF.Max(prev, 0f), to = MathF.Min(now, length);
        _emitCarry += emissionRate * MathF.Max(0f, to - from);
        int n = CountBursts(from, to);
        if (now >= length)
        {
            if (loop)
            {
                // The delay is only before the first cycle; what this step ran past the end opens the next one.
                float over = MathF.Min(now - length, length);
                _time = startDelay + over;
                _emitCarry += emissionRate * over;
                n += CountBursts(0f, over);
            }
            else
            {
                _emitting = false;
            }
        }
        int whole = (int)_emitCarry;
        _emitCarry -= whole;
        n += whole;
        if (n > 0) EmitNow(n, placement);
    }

    private int CountBursts(float from, float to)
    {
        int n = 0;
        foreach (var b in bursts)
            if (b.time >= from && b.time < to) n += b.count;
        return n;
    }

    private readonly record struct Placement(Vector3 Position, Quaternion Rotation, Vector3 Scale);

    private Placement CachedEmitterPlacement()
    {
        var t = transform;
        return new Placement(t.position, t.rotation, t.lossyScale);
    }

    private void EmitNow(int n, in Placement at)
    {
        var ps = _particles;
        for (int k = 0; k < n; k++)
        {
            if (_count == ps.Length)
            {
                if (!Grow()) break;
                ps = _particles;
            }
            ShapePoint(out var pos, out var dir);
            float speed = startSpeed.Pick(Next01());
            var vel = dir * speed;
            if (simulationSpace == ParticleSystemSimulationSpace.World)
            {
                pos = at.Position + Vector3.Transform(pos * at.Scale, at.Rotation);
                vel = Vector3.Transform(vel, at.Rotation);
            }
            float life = MathF.Max(1e-3f, startLifetime.Pick(Next01()));
            ps[_count++] = new Particle
            {
                position = pos,
                velocity = vel,
                remainingLifetime = life,
                startLifetime = life,
                startSize = startSize.Pick(Next01()),
                startColor = startColor,
            };
        }
    }

    private void ShapePoint(out Vector3 pos, out Vector3 dir)
    {
        switch (shapeType)
        {
            case ParticleSystemShapeType.Sphere:
            {
                var d = OnUnitSphere();
                pos = d * (shapeRadius * MathF.Cbrt(Next01()));
                dir = d;
                break;
            }
            case ParticleSystemShapeType.Box:
                pos = new Vector3((Next01() - 0.5f) * shapeBoxSize.X, (Next01() - 0.5f) * shapeBoxSize.Y, (Next01() - 0.5f) * shapeBoxSize.Z);
                dir = Vector3.UnitZ;
                break;
            default:
            {
                // A point on the disc; its direction leans outward in proportion to how far out it is.
                float a = Next01() * MathF.Tau;
                float r = MathF.Sqrt(Next01());
                var radial = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
                pos = radial * (r * shapeRadius);
                float lean = Math.Clamp(shapeAngle, 0f, 90f) * Mathf.Deg2Rad * (shapeRadius > 0f ? r : Next01());
                dir = Vector3.UnitZ * MathF.Cos(lean) + radial * MathF.Sin(lean);
                break;
            }
        }
    }

    private Vector3 OnUnitSphere()
    {
        float z = Next01() * 2f - 1f;
        float a = Next01() * MathF.Tau;
        float s = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(s * MathF.Cos(a), s * MathF.Sin(a), z);
    }

    // Each system has its own generator so effects never shift the game's seeded random sequence.
    private float Next01()
    {
        uint x = _rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    // ---- drawing helpers -------------------------------------------------------------------------

    /// <summary>A particle's size now, with size over lifetime and the emitter's scale.</summary>
    public float SizeOf(in Particle p) => p.startSize * Mathf.LerpUnclamped(sizeOverLifetimeStart, sizeOverLifetimeEnd, p.NormalizedAge);

    /// <summary>A stretched particle's length along its motion, before the emitter's scale.</summary>
    public float StretchLengthOf(in Particle p, float size) => size * lengthScale + p.velocity.Length() * velocityScale;

    /// <summary>
    /// Fits a stretched particle to the screen: <paramref name="width"/> and <paramref name="halfLength"/> (world
    /// units at <paramref name="depth"/> from the eye, where one pixel spans <paramref name="unitsPerPixel"/> units
    /// at depth 1) are held to the emitter's pixel limits and never thinner than one pixel, so a far drop still
    /// rasterises as a line. Returns what the particle's opacity is multiplied by: a streak squeezed or stretched
    /// to fit keeps roughly the light it had, but never fades below a faint trace.
    /// </summary>
    public float FitStreak(ref float width, ref float halfLength, float depth, float unitsPerPixel)
    {
        float pixel = MathF.Max(depth, 1e-3f) * MathF.Max(unitsPerPixel, 1e-9f);
        float wPx = width / pixel, alpha = 1f;
        if (maxStreakWidthPixels > 0f && wPx > maxStreakWidthPixels)
        {
            alpha = MathF.Max(maxStreakWidthPixels / wPx, MinStreakAlpha);
            wPx = maxStreakWidthPixels;
        }
        else if (wPx < 1f)
        {
            alpha = MathF.Max(wPx, MinStreakAlpha);
            wPx = 1f;
        }
        width = wPx * pixel;
        if (maxStreakLengthPixels > 0f)
            halfLength = MathF.Min(halfLength, maxStreakLengthPixels * 0.5f * pixel);
        return alpha;
    }

    private const float MinStreakAlpha = 0.25f;

    public Color ColorOf(in Particle p) => p.startColor * Color.Lerp(colorOverLifetimeStart, colorOverLifetimeEnd, p.NormalizedAge);

    /// <summary>Where a particle is in the world this frame.</summary>
    public Vector3 WorldPositionOf(in Particle p, in Matrix4x4 localToWorld) =>
        simulationSpace == ParticleSystemSimulationSpace.World ? p.position : Vector3.Transform(p.position, localToWorld);
}

/// <summary>Steps every live particle system once per frame on the game clock (nothing moves at time scale 0).</summary>
public sealed class ParticleSystemManager : WorldSystem
{
    public override int Order => 50;

    public override void EndOfUpdate(World world)
    {
        var reg = world.GetSystem<RenderRegistry>();
        if (reg is null) return;
        float dt = world.time.deltaTime;
        var list = reg.particleSystems;
        for (int i = 0; i < list.Count; i++)
        {
            try
            {
                list[i].Simulate(dt);
            }
            catch (Exception e)
            {
                Debug.LogException(e, $"particles of '{list[i].name}'");
            }
        }
    }
}
