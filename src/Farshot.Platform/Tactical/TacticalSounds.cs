namespace Farshot.Platform;

/// <summary>
/// The soldier's voice and gun sounds: a shot, a reload, a grunt when hit, a cry when it falls and a shout when it
/// first spots the enemy. Each list is optional; one clip is picked at random from it.
/// </summary>
public sealed class TacticalSounds : Behaviour
{
    // Made with the part (a reinforcement's copy is made ahead), so subscribing when it wakes makes nothing.
    private readonly TacticalShotHandler _onFired;
    private readonly Action<TacticalGun> _onReload;
    private readonly TacticalHitHandler _onHurt;
    private readonly Action<TacticalHealth> _onDeath;
    private readonly Action<TacticalPerception, TacticalTarget> _onNoticed;

    public TacticalSounds()
    {
        _onFired = OnFired;
        _onReload = OnReload;
        _onHurt = OnHurt;
        _onDeath = OnDeath;
        _onNoticed = OnNoticed;
    }

    public AudioSource? source;
    [SharedByCopies] public AudioClip?[] fireClips = Array.Empty<AudioClip?>();
    [SharedByCopies] public AudioClip?[] reloadClips = Array.Empty<AudioClip?>();
    [SharedByCopies] public AudioClip?[] hurtClips = Array.Empty<AudioClip?>();
    [SharedByCopies] public AudioClip?[] deathClips = Array.Empty<AudioClip?>();
    [SharedByCopies] public AudioClip?[] alertClips = Array.Empty<AudioClip?>();
    public float volume = 1f;

    /// <summary>Sounds played so far (for tests and tools).</summary>
    public int played { get; private set; }

    private TacticalGun? _gun;
    private TacticalHealth? _health;
    private TacticalPerception? _perception;

    public override void Awake()
    {
        source ??= GetComponent<AudioSource>();
        _gun = GetComponent<TacticalGun>();
        _health = GetComponent<TacticalHealth>();
        _perception = GetComponent<TacticalPerception>();
        if (_gun is not null)
        {
            _gun.Fired += _onFired;
            _gun.ReloadStarted += _onReload;
        }
        if (_health is not null)
        {
            _health.Hurt += _onHurt;
            _health.DeathPerformed += _onDeath;
        }
        if (_perception is not null) _perception.Noticed += _onNoticed;
    }

    public override void OnDestroy()
    {
        if (_gun is not null)
        {
            _gun.Fired -= _onFired;
            _gun.ReloadStarted -= _onReload;
        }
        if (_health is not null)
        {
            _health.Hurt -= _onHurt;
            _health.DeathPerformed -= _onDeath;
        }
        if (_perception is not null) _perception.Noticed -= _onNoticed;
    }

    private void OnFired(TacticalGun gun, in TacticalShot shot) => Play(fireClips);
    private void OnReload(TacticalGun gun) => Play(reloadClips);
    private void OnHurt(TacticalHealth h, in TacticalHit hit)
    {
        if (!h.isDead) Play(hurtClips);
    }
    // The death cry is the one sound a switched-off soldier still makes: the fall is not a choice.
    private void OnDeath(TacticalHealth h) => Play(deathClips, evenWhenOff: true);
    private void OnNoticed(TacticalPerception p, TacticalTarget t) => Play(alertClips);

    private void Play(AudioClip?[] clips, bool evenWhenOff = false)
    {
        if ((!isActiveAndEnabled && !evenWhenOff) || source is null || clips.Length == 0) return;
        var clip = clips.Length == 1 ? clips[0] : clips[Random.Range(0, clips.Length)];
        if (clip is null) return;
        source.PlayOneShot(clip, volume);
        played++;
    }
}
