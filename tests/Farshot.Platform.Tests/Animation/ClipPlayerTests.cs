/*
 * Checks the clip player that runs named clips on an object without a controller, and the sampling
 * of a clip at a given time. Weapon supplies a rifle with a child "Slide", a fire clip and a ready
 * clip; tests start a clip, step the host and read clip time, slide position and the shells Gun
 * counted. The sampling test needs no player or frames: it poses an object directly from the clip.
 */
namespace Farshot.Platform.Tests.Animation;

public class ClipPlayerTests : IDisposable
{
    /// <summary>
    /// At 0.1 s a frame, the 1 s fire clip takes ten frames at normal speed.
    /// </summary>
    private readonly HeadlessHost _host = new(0.1f);
    public void Dispose() => _host.Dispose();

    public sealed class Gun : Behaviour
    {
        public int ejected;
        /// <summary>
        /// Called by name from the fire clip's event, so renaming it here means renaming it there.
        /// </summary>
        public void Ejectshell() => ejected++;
    }

    public sealed class Tint : Component, IAnimatedMaterial
    {
        public Material material = new(Color.white);
        /// <summary>
        /// Gives the clip the material its colour keys are written to.
        /// </summary>
        public Material? animatedMaterial => material;
    }

    /// <summary>A weapon with a 1 s fire clip that kicks its "Slide" back and an event at its very end.</summary>
    private (Platform.Animation, Transform slide, Gun gun) Weapon()
    {
        var go = new GameObject("rifle");
        var slide = new GameObject("Slide");
        slide.transform.SetParent(go.transform, false);
        var gun = go.AddComponent<Gun>();
        var fire = new AnimationClip("fireAnim");
        fire.AddPositionKey("Slide", 0f, Vector3.Zero).AddPositionKey("Slide", 0.5f, new Vector3(0f, 0f, -0.1f)).AddPositionKey("Slide", 1f, new Vector3(0f, 0f, -0.05f));
        fire.AddEvent(1f, "Ejectshell");
        var ready = new AnimationClip("readyAnim").AddPositionKey("Slide", 0f, Vector3.One).AddPositionKey("Slide", 2f, Vector3.One);
        var player = go.AddComponent<Platform.Animation>();
        // Keeps the default clip from starting by itself, so each test decides what plays and
        // when.
        player.playAutomatically = false;
        player.AddClip(fire, "fireAnim");
        player.AddClip(ready, "readyAnim");
        // The clip that Play without a name starts.
        player.clip = ready;
        return (player, slide.transform, gun);
    }

    /// <summary>
    /// Steps to the middle, to the last frame before the end and to the end, since stopping,
    /// rewinding and the final event all happen in that tenth frame.
    /// </summary>
    [Fact]
    public void ClipRunsToItsEndThenStopsAndRewinds()
    {
        var (player, slide, gun) = Weapon();
        var fire = player["fireAnim"]!;
        Assert.Equal(1f, fire.length);
        Assert.True(player.Play("fireAnim"), "known clip plays");
        Assert.True(player.isPlaying && player.IsPlaying("fireAnim") && !player.IsPlaying("readyAnim"), "one clip playing");

        _host.Frames(5);
        Assert.Equal(0.5f, fire.normalizedTime, 3);
        Assert.Equal(-0.1f, slide.localPosition.Z, 4);
        Assert.Equal(0, gun.ejected);

        _host.Frames(4);
        Assert.True(player.isPlaying, "0.9 s of 1 s: still playing");
        _host.Frame();
        Assert.False(player.isPlaying, "ended");
        // Only the clock rewinds; the slide is not put back to its first key.
        Assert.Equal(0f, fire.time);
        Assert.Equal(-0.05f, slide.localPosition.Z, 4); // the last pose stays
        Assert.Equal(1, gun.ejected); // the event at the very end fired as it ended
    }

    /// <summary>
    /// A first shot during play must not cause garbage, so the clips present at the start have to
    /// be bound to their objects by then. A clip added later is bound when it is needed, and finds
    /// children attached in the meantime.
    /// </summary>
    [Fact]
    public void A_clip_first_played_long_after_the_start_allocates_nothing_and_finds_parts_fitted_since()
    {
        var (player, slide, _) = Weapon();
        _host.Frames(2); // started
        // A part fitted under the rifle after its player started, the way a scope goes on: the clip still finds it.
        var go = player.gameObject;
        var sight = new GameObject("Sight");
        sight.transform.SetParent(go.transform, false);
        player.AddClip(new AnimationClip("sightAnim").AddPositionKey("Sight", 0f, Vector3.UnitY).AddPositionKey("Sight", 1f, Vector3.UnitY), "sightAnim");
        Assert.True(player.Play("sightAnim"));
        _host.Frame();
        Assert.Equal(1f, sight.transform.localPosition.Y, 4);

        _host.Frame(); // warm the frame itself
        // Taken after a warm-up frame, so one-off costs of stepping are not counted. The counter
        // covers this thread alone.
        long before = GC.GetAllocatedBytesForCurrentThread();
        player.Play("fireAnim"); // its first play: its binding was made as the player started
        _host.Frame();
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against passing the allocation check by doing nothing: the clip really posed the
        // slide.
        Assert.True(slide.localPosition.Z < 0f, "the slide moved");
    }

    /// <summary>
    /// Playing time is length divided by speed: the 1 s clip at speed 2 ends after 0.5 s.
    /// </summary>
    public static TheoryData<string, float, float> Speeds => new()
    {
        // why, speed, seconds until it stops
        { "normal speed", 1f, 1f },
        { "fire clip sped up", 2f, 0.5f },
        { "slowed down", 0.5f, 2f },
    };

    [Theory]
    [MemberData(nameof(Speeds))]
    public void SpeedScalesHowLongAClipPlays(string why, float speed, float seconds)
    {
        var (player, _, _) = Weapon();
        player["fireAnim"]!.speed = speed;
        player.Play("fireAnim");
        // Stops one frame short of the end, so the next frame alone must finish the clip.
        _host.Seconds(seconds - 0.1f);
        Assert.True(player.isPlaying, $"{why}: still playing just before the end");
        _host.Frames(1);
        Assert.False(player.isPlaying, $"{why}: stopped at {seconds} s");
    }

    [Fact]
    public void PlayCarriesOnStopRewindsAndPlayingAnotherStopsTheFirst()
    {
        var (player, _, _) = Weapon();
        player.Play("fireAnim");
        _host.Frames(3);
        // Playing the clip that already runs does not restart it: its time stays at 0.3 s.
        player.Play("fireAnim");
        Assert.Equal(0.3f, player["fireAnim"]!.time, 3);
        player.Stop();
        Assert.False(player.isPlaying, "stopped");
        Assert.Equal(0f, player["fireAnim"]!.time);

        player.Play("fireAnim");
        _host.Frames(2);
        // Starting the ready clip stops the fire clip and rewinds it, as Stop does.
        Assert.True(player.Play(), "the default clip plays");
        Assert.True(player.IsPlaying("readyAnim") && !player.IsPlaying("fireAnim"), "the other clip stopped");
        Assert.Equal(0f, player["fireAnim"]!.time);
        Assert.False(player.Play("missing"), "unknown clip");
    }

    /// <summary>
    /// Enabling the component is what triggers automatic play, hence the switch off and on after
    /// setting the flag. No frame is needed.
    /// </summary>
    [Fact]
    public void SwitchingThePlayerOnPlaysTheDefaultClip()
    {
        var (player, _, _) = Weapon();
        player.playAutomatically = true;
        player.enabled = false;
        player.enabled = true;
        Assert.True(player.IsPlaying("readyAnim"), "default clip started");
    }

    /// <summary>
    /// Yaw runs from 0 to 90 and red from 1 to 0 over one second, so half a second gives 45 and
    /// 0.5. Times past the last key keep its values.
    /// </summary>
    public static TheoryData<string, float, float, float> Samples => new()
    {
        // why, time, expected yaw, expected red
        { "first key", 0f, 0f, 1f },
        { "between keys: slerp and lerp", 0.5f, 45f, 0.5f },
        { "last key", 1f, 90f, 0f },
        { "after the end holds", 3f, 90f, 0f },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void ClipsSampleRotationAndColourBetweenKeys(string why, float time, float yaw, float red)
    {
        var root = new GameObject("root");
        var lamp = new GameObject("Lamp");
        lamp.transform.SetParent(root.transform, false);
        var tint = lamp.AddComponent<Tint>();
        var clip = new AnimationClip("turn")
            .AddRotationKey("Lamp", 0f, 0f, 0f, 0f).AddRotationKey("Lamp", 1f, 0f, 90f, 0f)
            .AddColorKey("Lamp", 0f, Color.red).AddColorKey("Lamp", 1f, Color.black);
        clip.SampleAnimation(root, time);
        Assert.True(MathF.Abs(lamp.transform.localEulerAngles.Y - yaw) < 0.05f, $"{why}: yaw {lamp.transform.localEulerAngles.Y}");
        Assert.True(MathF.Abs(tint.material.color.r - red) < 1e-4f, $"{why}: red {tint.material.color.r}");
    }
}
