/*
 * Checks how an AudioMixPlan turns one frame's list of voices into work for a fixed number of
 * channels. Tests hand AudioVoice values and a listener to Build, then read the plan's entries and
 * its stopped slots. The plan remembers between calls which id holds which slot, so where a test
 * calls Build repeatedly, the order of those calls is the scenario. The last two tests leave that
 * pattern: one feeds the plan from an AudioSource run by a headless host, the other checks how
 * SentMix decides which settings a channel needs again.
 */
namespace Farshot.Platform.Tests.Audio;

public class AudioMixPlanTests
{
    /// <summary>
    /// One second of mono sound at 1 kHz, so a position in samples is also a position in
    /// milliseconds. The clip is shared between tests; a test that rewrites samples makes its own,
    /// because new data changes the clip's version.
    /// </summary>
    private static readonly AudioClip Clip = AudioClip.Create("beep", 1000, 1, 1000)!;
    /// <summary>
    /// Stands at the default position, the origin, and faces +Z, so a voice's position is also its
    /// offset from the listener.
    /// </summary>
    private static readonly ListenerPlacement Ears = new() { Present = true, Rotation = Quaternion.Identity };

    /// <summary>
    /// The default blend of 0 keeps distance and direction out of the result; a test has to raise
    /// it to hear position. With MinDistance 1, the gain of a positional voice is simply 1 /
    /// distance. A null clip falls back to the shared one, so a voice without a clip can only be
    /// made by clearing Clip afterwards.
    /// </summary>
    private static AudioVoice Voice(long id, AudioClip? clip = null, double position = 0, float volume = 1f, float pitch = 1f,
        bool loop = false, bool paused = false, float pan = 0f, float blend = 0f, Vector3 at = default) => new()
    {
        Id = id,
        Clip = clip ?? Clip,
        PositionSamples = position,
        Volume = volume,
        Pitch = pitch,
        Loop = loop,
        Paused = paused,
        PanStereo = pan,
        SpatialBlend = blend,
        Position = at,
        MinDistance = 1f,
        MaxDistance = 500f,
        DopplerLevel = 1f,
    };

    /// <summary>
    /// Copies the stopped slots out so they can be compared as a whole. The list belongs to the
    /// latest Build or Clear, so read it before the next call.
    /// </summary>
    private static int[] Stopped(AudioMixPlan plan)
    {
        var s = new int[plan.StoppedCount];
        for (int i = 0; i < s.Length; i++) s[i] = plan.StoppedSlot(i);
        return s;
    }

    /// <summary>
    /// The id alone ties a voice to its playback. Moving the position to 300 under id 7 neither
    /// restarts it nor changes its slot, so the model's position is no seek command.
    /// </summary>
    [Fact]
    public void AVoiceStartsOnceContinuesOnItsChannelAndStopsWhenItIsGone()
    {
        var plan = new AudioMixPlan(4);
        plan.Build([Voice(7)], Ears);
        Assert.Equal(1, plan.Count);
        Assert.True(plan[0].Started, "a new id starts a playback");
        int slot = plan[0].Slot;

        plan.Build([Voice(7, position: 300)], Ears);
        Assert.False(plan[0].Started, "the same id keeps playing, wherever the model says it stands");
        Assert.Equal(slot, plan[0].Slot);
        Assert.Empty(Stopped(plan));

        plan.Build([], Ears);
        Assert.Equal(0, plan.Count);
        Assert.Equal([slot], Stopped(plan));

        plan.Build([], Ears);
        Assert.Empty(Stopped(plan)); // stopped once, not every frame after
    }

    /// <summary>
    /// Position decides only whether the new playback must seek, not whether it starts. The limit
    /// lies somewhere between 49 and 600 samples of this 1 kHz clip; the cases don't pin it closer.
    /// </summary>
    [Theory]
    [InlineData(0.0, false)]
    [InlineData(49.0, false)]   // 49 ms into a 1 kHz clip: close enough to the top
    [InlineData(600.0, true)]
    public void ANewIdRestartsThePlaybackAndSaysWhetherItBeginsPartWay(double position, bool partWay)
    {
        var plan = new AudioMixPlan(4);
        plan.Build([Voice(1)], Ears);
        int first = plan[0].Slot;

        // The plan has four channels, yet the old one is still reported as stopped in the same
        // Build that starts the new id, so a free channel doesn't let the old sound ring on.
        plan.Build([Voice(2, position: position)], Ears); // a seek gives the source's voice a new id
        Assert.Equal([first], Stopped(plan));
        Assert.True(plan[0].Started, "the jump starts a new playback");
        Assert.Equal(position, plan[0].PositionSamples);
        Assert.Equal(partWay, plan[0].StartsPartWay);
    }

    /// <summary>
    /// Here the id stays 5 throughout, so the changed clip version is the sole cause of the
    /// restart. The old slot must be stopped as well, since it is still playing the earlier
    /// samples.
    /// </summary>
    [Fact]
    public void RewrittenSamplesRestartAPlayingVoiceWhereItStood()
    {
        var clip = AudioClip.Create("pad", 1000, 1, 1000)!;
        var plan = new AudioMixPlan(2);
        plan.Build([Voice(5, clip)], Ears);
        int version = plan[0].ClipVersion;

        // Ten samples out of a thousand are enough: any SetData call like this one counts as new
        // content for the whole clip.
        clip.SetData(new float[10], 0);
        plan.Build([Voice(5, clip, position: 400)], Ears);
        Assert.Single(Stopped(plan));
        Assert.True(plan[0].Started, "new samples need a new upload and a new playback");
        Assert.True(plan[0].StartsPartWay, "it carries on from where it was, not from the top");
        Assert.NotEqual(version, plan[0].ClipVersion);

        plan.Build([Voice(5, clip, position: 420)], Ears);
        Assert.False(plan[0].Started, "once restarted it continues");
    }

    /// <summary>
    /// The share is (1 - pan) / 2 with pan held to -1..1: -0.5 gives 1.5 / 2 = 0.75, and 7 is
    /// treated as 1 and gives 0. NaN falls back to the centre, so a bad pan can't reach the device
    /// as NaN.
    /// </summary>
    [Theory]
    [InlineData(-1f, 1f)]
    [InlineData(-0.5f, 0.75f)]
    [InlineData(0f, 0.5f)]
    [InlineData(1f, 0f)]
    [InlineData(float.NaN, 0.5f)]
    [InlineData(7f, 0f)]
    public void PanRunsFromAllLeftToAllRight(float pan, float leftShare) =>
        Assert.Equal(leftShare, AudioMixPlan.LeftShareOf(pan), 5);

    /// <summary>
    /// Yaw in degrees, place of the sound, and whether it should lean left. The small forward part
    /// of (6, 0, 2) still leaves a strong lean: 6 / √40 is about 0.95 to the right.
    /// </summary>
    public static TheoryData<float, Vector3, bool> SideCases => new()
    {
        { 0f, new Vector3(6, 0, 2), false },    // on the right of a listener facing +Z
        { 0f, new Vector3(-6, 0, 2), true },
        { 180f, new Vector3(6, 0, 2), true },   // turned round, the same sound is on the left
        { 90f, new Vector3(0, 0, 6), true },    // turned right, what was ahead is now on the left
    };

    /// <summary>
    /// The limits of 0.75 and 0.25 ask for a clear lean without fixing the exact pan curve, which
    /// AudioSpatialTests covers.
    /// </summary>
    [Theory]
    [MemberData(nameof(SideCases))]
    public void APositionalSoundLeansToTheSpeakerOnItsSide(float listenerYaw, Vector3 at, bool left)
    {
        var plan = new AudioMixPlan(2);
        var ears = new ListenerPlacement { Present = true, Rotation = Quaternion.Euler(0f, listenerYaw, 0f) };
        plan.Build([Voice(1, blend: 1f, at: at)], ears);
        Assert.True(left ? plan[0].LeftShare > 0.75f : plan[0].LeftShare < 0.25f,
            $"left share {plan[0].LeftShare} for a sound at {at} heard facing yaw {listenerYaw}");
    }

    /// <summary>
    /// Voice 2 has no spatial blend, so it keeps its 0.8 whatever the distance. A NaN volume
    /// becomes exactly 0, which silences the voice but leaves its entry in the plan.
    /// </summary>
    [Fact]
    public void DistanceAndVolumeMakeTheGain()
    {
        var plan = new AudioMixPlan(4);
        plan.Build([Voice(1, volume: 0.8f, blend: 1f, at: new Vector3(0, 0, 4)), Voice(2, volume: 0.8f), Voice(3, volume: float.NaN)], Ears);
        Assert.Equal(0.2f, plan[0].Volume, 4); // 0.8 × 1 m / 4 m
        Assert.Equal(0.8f, plan[1].Volume, 4);
        Assert.Equal(0f, plan[2].Volume);
    }

    /// <summary>
    /// A pitch of 0 is turned into a pause at MinPitch, so the entry always carries a playable
    /// speed; 9 is cut to MaxPitch. Of these cases, the third is paused because the voice itself
    /// is.
    /// </summary>
    [Theory]
    [InlineData(1f, false, false, 1f)]
    [InlineData(0f, false, true, AudioMixPlan.MinPitch)]   // a stalled source cannot play at speed zero: held
    [InlineData(2.5f, true, true, 2.5f)]
    [InlineData(9f, false, false, AudioMixPlan.MaxPitch)]
    public void PitchAndPause(float pitch, bool paused, bool heldOut, float pitchOut)
    {
        var plan = new AudioMixPlan(2);
        plan.Build([Voice(1, pitch: pitch, paused: paused)], Ears);
        Assert.Equal(heldOut, plan[0].Paused);
        Assert.Equal(pitchOut, plan[0].Pitch, 5);
    }

    /// <summary>
    /// Channels go to voices in list order: 1 and 2 take both, and 3 is counted in Dropped. Slots
    /// of voices that are gone must be freed before new ones are handed out, or voice 3 would wait
    /// one more frame.
    /// </summary>
    [Fact]
    public void WhenEveryChannelIsBusyNewVoicesWaitAndTakeAChannelThatFrees()
    {
        var plan = new AudioMixPlan(2);
        plan.Build([Voice(1), Voice(2), Voice(3)], Ears);
        Assert.Equal(2, plan.Count);
        Assert.Equal(1, plan.Dropped);

        // Voice 1 ends the frame voice 3 is still asking: 3 gets its channel at once, 2 carries on.
        plan.Build([Voice(2), Voice(3)], Ears);
        Assert.Equal(0, plan.Dropped);
        Assert.Equal(2, plan.Count);
        Assert.False(plan[0].Started, "voice 2 kept playing");
        Assert.True(plan[1].Started, "voice 3 started in the freed channel");
        Assert.Equal(Stopped(plan)[0], plan[1].Slot);
    }

    /// <summary>
    /// Id 0 means no voice, and a missing clip leaves nothing to play. The second Build shows that
    /// the repeated 9 was one playback all along: a single entry that continues.
    /// </summary>
    [Fact]
    public void VoicesWithoutAnIdOrAClipAndRepeatsAreIgnored()
    {
        var plan = new AudioMixPlan(4);
        var noClip = Voice(4);
        noClip.Clip = null!;
        plan.Build([Voice(0), noClip, Voice(9), Voice(9)], Ears);
        Assert.Equal(1, plan.Count);
        plan.Build([Voice(9), Voice(9)], Ears);
        Assert.Equal(1, plan.Count);
        Assert.False(plan[0].Started, "a repeated id is one playback");
    }

    /// <summary>
    /// Both slots must come back as stopped, so that a backend following the list silences its
    /// channels instead of leaving them running.
    /// </summary>
    [Fact]
    public void ClearStopsEveryChannel()
    {
        var plan = new AudioMixPlan(4);
        plan.Build([Voice(1), Voice(2)], Ears);
        plan.Clear();
        Assert.Equal(2, plan.StoppedCount);
        Assert.Equal(0, plan.Count);
    }

    /// <summary>
    /// Walks one source through start, continue, seek and stop, with a frame before each Build so
    /// that the audio system has fresh voices to list. After the first frame the voice stands at 10
    /// ms, which still counts as the top. With the speaker straight to the left at x = -3, nearly
    /// the whole sound belongs in the left share.
    /// </summary>
    [Fact]
    public void FollowsASourceThroughTheAudioSystem()
    {
        using var host = new HeadlessHost(0.01f); // a Play outside a frame is first heard one frame in: 10 ms
        new GameObject("ears").AddComponent<AudioListener>();
        var go = new GameObject("speaker");
        go.transform.position = new Vector3(-3f, 0f, 0f);
        var src = go.AddComponent<AudioSource>();
        src.playOnAwake = false;
        src.loop = true;
        src.spatialBlend = 1f;
        src.clip = Clip;
        src.Play();
        var plan = new AudioMixPlan();
        var audio = host.World.GetSystem<AudioSystem>();

        host.Frame();
        plan.Build(audio);
        Assert.True(plan[0].Started && plan[0].Loop && !plan[0].StartsPartWay, "a looping voice starts from the top");
        Assert.True(plan[0].LeftShare > 0.9f, $"the speaker is on the listener's left (share {plan[0].LeftShare})");

        host.Frame();
        plan.Build(audio);
        Assert.False(plan[0].Started, "the next frame continues");

        src.time = 0.5f;
        host.Frame();
        plan.Build(audio);
        Assert.True(plan[0].Started && plan[0].StartsPartWay, "a seek restarts the playback part-way");
        Assert.Equal(1, plan.StoppedCount);

        src.Stop();
        host.Frame();
        plan.Build(audio);
        Assert.Equal(0, plan.Count);
        Assert.Equal(1, plan.StoppedCount);
    }

    /// <summary>
    /// SentMix compares an entry with what it last passed on and flags the differences: V for
    /// volume, P for left share, F for pitch. An empty string means that nothing needs sending.
    /// </summary>
    [Fact]
    public void ABackendSendsEachSettingOnlyWhenItChangesAndEverythingAfterANewStart()
    {
        var sent = new SentMix();
        var e = new MixEntry { Volume = 0.5f, LeftShare = 0.5f, Pitch = 1f };
        var log = new List<string>();
        // Reads the captured entry anew on each call, so changing a field of e before Send plays
        // the part of the next frame.
        void Send()
        {
            sent.Take(in e, out bool v, out bool p, out bool f);
            log.Add($"{(v ? "V" : "")}{(p ? "P" : "")}{(f ? "F" : "")}");
        }
        Send();                  // a fresh channel: all three
        Send();                  // a quiet frame: none
        e.LeftShare = 0.4f;
        Send();                  // the listener turned: pan only
        e.Volume = 0.25f;
        e.Pitch = 1.02f;
        Send();
        sent.Forget();           // a new sound on the channel starts with the device's defaults
        Send();
        Assert.Equal(["VPF", "", "P", "VF", "VPF"], log);
    }
}
