/*
 * Runs a real mission headlessly and measures the first-person arms and camera in world space.
 * Game resets the shared state, points PlayerPrefs at a fresh temporary folder, registers the
 * scenes and starts mission 3 with weapon 0; the 1.5 s that follow let the mission settle before
 * anything is measured. Tests then reach the live objects through static references such as
 * playercontroller.Obj, UIcontrol.Obj and Camera.main, so only one Game can be alive at a time.
 */
using Farshot.Game.Content;
using Farshot.Game.MissionPlay;
using Farshot.Game.Player;

namespace Farshot.Game.Tests.Player;

/// <summary>The arms that hold the weapons and the camera rig, in a started mission.</summary>
public class ArmsRigTests
{
    private sealed class Game : IDisposable
    {
        public readonly HeadlessHost Host = new(1f / 50f);

        public Game()
        {
            RifleFixture.ResetShared();
            PlayerPrefs.Use(new PrefsStore(Path.Combine(Path.GetTempPath(), "farshot-arms-" + Guid.NewGuid().ToString("N"))));
            GameScenes.Register(Host.World);
            GameStart.StartMission(Host.World, 3, 0);
            Host.Seconds(1.5f);
        }

        public void Dispose()
        {
            Host.Dispose();
            RifleFixture.ResetShared();
        }
    }

    [Fact]
    public void BothHandsHoldEveryWeaponAtItsGripAndForeEnd()
    {
        using var g = new Game();
        var player = playercontroller.Obj!;
        var arms = player.weaponRoot!.GetComponent<Animator>()!;
        var right = arms.GetBoneTransform(HumanBodyBones.RightHand)!;
        var left = arms.GetBoneTransform(HumanBodyBones.LeftHand)!;
        // Misses are collected rather than asserted one by one, so a single run names all the
        // weapons and hands that are off.
        var misses = new List<string>();
        for (int i = 0; i < 27; i++)
        {
            foreach (var w in player.Allguns) w?.SetActive(false);
            // Taking a rifle in hand models it the first time; its grips must be wired like the carried one's.
            var weapon = player.Gun(i)!;
            weapon.SetActive(true);
            // Gives the arms time to settle on the new weapon before the hands are measured.
            g.Host.Seconds(1.2f);
            var grip = weapon.transform.FindDeep("RightHandPos")!;
            var fore = weapon.transform.FindDeep("LeftHandPos")!;
            // Sampled over a second of idle bob and sway, not once.
            for (int f = 0; f < 5; f++)
            {
                // Ten frames of 1/50 s are 0.2 s, so the five samples span one second. Either hand
                // may be at most 1 cm from its mark.
                g.Host.Frames(10);
                float r = Vector3.Distance(right.position, grip.position), l = Vector3.Distance(left.position, fore.position);
                if (r > 0.01f || l > 0.01f) misses.Add($"weapon {i}: right hand {r * 100f:0.0} cm, left hand {l * 100f:0.0} cm off");
            }
        }
        Assert.Empty(misses);
    }

    /// <summary>
    /// Heights are in world units: the eye stands about 1.6 above the player's origin, drops by 0.5
    /// to 0.7 when crouched, and must come back to within 0.02 of where it began.
    /// </summary>
    [Fact]
    public void CrouchingLowersTheViewAndStandingRaisesItAgainAndABlastShakesIt()
    {
        using var g = new Game();
        var cam = Camera.main!.transform;
        var ui = UIcontrol.Obj!;
        float standing = cam.position.Y;
        Assert.InRange(standing - playercontroller.Obj!.transform.position.Y, 1.55f, 1.65f);
        ui.CheckCrouchStatus();
        g.Host.Seconds(0.6f);
        Assert.InRange(standing - cam.position.Y, 0.5f, 0.7f);
        ui.CheckCrouchStatus();
        g.Host.Seconds(0.6f);
        Assert.InRange(cam.position.Y, standing - 0.02f, standing + 0.02f);

        // The shake turns the camera's parent, so reading that node's local rotation keeps it
        // apart from the camera's own aim.
        var shake = cam.parent!;
        float most = 0f;
        playercontroller.Obj!.Playercamanim!.SetTrigger("Shake");
        for (int i = 0; i < 20; i++)
        {
            g.Host.Frame();
            // Keeps the largest angle over 20 frames, 0.4 s, because a swinging view may pass
            // through zero at any one sample.
            most = MathF.Max(most, Quaternion.Angle(shake.localRotation, Quaternion.Identity));
        }
        Assert.True(most > 1f, $"the view shook by {most} degrees");
        g.Host.Seconds(0.5f);
        Assert.True(Quaternion.Angle(shake.localRotation, Quaternion.Identity) < 0.1f, "the shake settles");
    }
}
