/*
 * Checks how soldiers lose health, die and fall. Soldier builds one with a given health and
 * records its Died events in _deaths, and Box finds the hit box for a body part so that a test can
 * shoot it. Hits go in through HitBox.Damage or directly through TacticalHealth.Damage, and the
 * tests compare the two. The later tests hold a death inside the Died hook and let the body fall
 * with DeathCheck.
 */
namespace Farshot.Platform.Tests.Tactical;

public class HealthTests : TacticalFixture
{
    /// <summary>
    /// Shared by every soldier a test builds, in the order they die. The test framework makes a new
    /// instance for each test, so it starts empty.
    /// </summary>
    private readonly List<TacticalHit> _deaths = new();

    private TacticalHealth Soldier(float health)
    {
        var brain = Soldier(Vector3.Zero);
        var h = brain.GetComponent<TacticalHealth>()!;
        h.health = health;
        // Animation is the default here so that no rigid bodies are needed, and the ragdoll test
        // overrides it.
        h.deathStyle = DeathStyle.Animation;
        h.Died += (TacticalHealth _, in TacticalHit hit) => _deaths.Add(hit);
        return h;
    }

    private static HitBox Box(TacticalHealth h, BodyPart part) =>
        h.GetComponentsInChildren<HitBox>().First(b => b.part == part);

    /// <summary>
    /// The limb rows bound the share of damage a limb passes on. Four hits of 50 must use up 100
    /// health and three must not, so each takes at least 25 and less than 33.4, and half of the
    /// damage fits both limb rows.
    /// </summary>
    [Theory]
    [InlineData(100f, BodyPart.Torso, 10f, 10)]
    [InlineData(15f, BodyPart.Torso, 10f, 2)]
    [InlineData(100f, BodyPart.Head, 10f, 1)]
    [InlineData(15f, BodyPart.Limb, 10f, 3)]
    [InlineData(100f, BodyPart.Limb, 50f, 4)]
    public void HitsThroughAHitBoxKillAfterTheirCount(float health, BodyPart part, float damage, int hitsToKill)
    {
        var h = Soldier(health);
        host.Frame();
        var box = Box(h, part);
        // Runs one hit fewer than the count and expects life after each. With a count of 1 the
        // loop is skipped and the first hit must kill.
        for (int i = 1; i < hitsToKill; i++)
        {
            box.Damage(damage, 50f, Vector3.UnitZ);
            Assert.False(h.isDead, $"dead after {i} of {hitsToKill} hits on the {part}");
        }
        box.Damage(damage, 50f, Vector3.UnitZ);
        Assert.True(h.isDead, $"alive after {hitsToKill} hits on the {part}, health {h.health}");
        Assert.Single(_deaths);
    }

    [Fact]
    public void HitsOnTheDeadAreIgnored()
    {
        var h = Soldier(100f);
        host.Frame();
        Box(h, BodyPart.Head).Damage(10f, 50f, Vector3.UnitZ);
        // The health left is read instead of assumed to be zero, so the test does not depend on
        // how far the killing hit overshoots.
        float left = h.health;
        Box(h, BodyPart.Torso).Damage(10f, 50f, Vector3.UnitX);
        h.Damage(30f);
        Assert.Equal(left, h.health);
        Assert.Single(_deaths);
        Assert.Equal(BodyPart.Head, h.lastHit.hitBox!.part);
    }

    [Fact]
    public void TheDeathHookSaysWhetherThePlayersShotDidIt()
    {
        var shot = Soldier(20f);
        var blasted = Soldier(20f);
        host.Frame();
        // The direction has length 2 on purpose: the recorded hit must carry it as a unit vector,
        // while the force of 50 passes through unchanged.
        Box(shot, BodyPart.Torso).Damage(25f, 50f, new Vector3(0f, 0f, 2f));
        blasted.Damage(25f);
        Assert.Equal(2, _deaths.Count);
        // The index works because Died is raised inside Damage, with no frame run in between, so
        // the list follows the order of the two calls.
        var byShot = _deaths[0];
        Assert.True(byShot.fromPlayerShot, "a hit box hit is the player's shot");
        Assert.Equal(50f, byShot.force);
        Assert.Equal(Vector3.UnitZ, byShot.direction);
        Assert.Equal(BodyPart.Torso, byShot.hitBox!.part);
        Assert.False(_deaths[1].fromPlayerShot, "a blast is not the player's shot");
        Assert.Null(_deaths[1].hitBox);
    }

    [Fact]
    public void AHeldDeathKeepsTheBodyUpUntilTheDeathCheckWhichFallsWithTheLastPush()
    {
        var h = Soldier(10f);
        // Added beside the recording handler from Soldier. The hold is asked for during the event,
        // before the body would start to fall.
        h.Died += (TacticalHealth x, in TacticalHit hit) => x.HoldDeath();
        var animator = h.GetComponent<Animator>()!;
        host.Frame();
        Box(h, BodyPart.Head).Damage(10f, 50f, Vector3.UnitZ);
        host.Frames(10);
        Assert.True(h.isDead && h.deathHeld && !h.deathPerformed, "dead but held");
        Assert.False(animator.GetCurrentAnimatorStateInfo(0).IsName("Death"), "the body stays up");
        Assert.Equal(TacticalState.Dead, h.GetComponent<TacticalBrain>()!.state);

        var chest = Box(h, BodyPart.Torso);
        // The push has to come before DeathCheck, which lets the body fall with the push that is
        // pending then.
        chest.Push(new Vector3(0f, 0f, 50f));
        h.DeathCheck();
        host.Frames(10);
        Assert.True(h.deathPerformed && !h.enabled, "it fell and its health stopped");
        // Either state counts because the animator may still be blending into the fall after ten
        // frames.
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Death") || animator.GetNextAnimatorStateInfo(0).IsName("Death"), "the fall plays");
        Assert.Same(chest, h.pendingPush.box);
        Assert.Equal(new Vector3(0f, 0f, 50f), h.pendingPush.impulse);
    }

    [Fact]
    public void AKillReleasesTheRagdollPushedAwayFromTheShooterWhileAHeldOneStaysUpUntilTheDeathCheck()
    {
        // The box is 1 m thick and centred at -0.5, so its top is the ground at height 0 on which
        // the bodies fall.
        Wall(new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));
        var released = Soldier(30f);
        var held = Soldier(30f);
        released.deathStyle = held.deathStyle = DeathStyle.Ragdoll;
        // Both soldiers are built at the origin and moved apart before the first frame, so their
        // bodies do not push each other.
        released.transform.position = new Vector3(-5f, 0f, 0f);
        held.transform.position = new Vector3(5f, 0f, 0f);
        held.Died += (TacticalHealth x, in TacticalHit hit) => x.HoldDeath();
        host.Frame();
        var away = new Vector3(0f, 0f, 1f);
        Box(released, BodyPart.Torso).Damage(50f, 50f, away);
        Box(held, BodyPart.Torso).Damage(50f, 50f, away);
        host.Frames(3);

        var chest = Box(released, BodyPart.Torso).transform.parent!.GetComponent<Rigidbody>();
        Assert.True(chest is not null && !chest.isKinematic, "the body parts became rigid bodies");
        Assert.True(chest!.velocity.Z > 0.5f, $"pushed away from the shooter: {chest.velocity}");
        Assert.False(released.GetComponent<Animator>()!.enabled, "the animator let go of the bones");
        Assert.True(released.GetComponentsInChildren<CharacterJoint>().Length >= 8, "the parts are joined");
        // Rigid bodies are added only when a body falls, so the held soldier must have none yet.
        // That is why its chest body is looked up after DeathCheck below.
        Assert.Empty(held.GetComponentsInChildren<Rigidbody>());

        var heldChest = Box(held, BodyPart.Torso);
        heldChest.Push(away * 50f);
        held.DeathCheck();
        host.Frames(3);
        var body = heldChest.transform.parent!.GetComponent<Rigidbody>();
        Assert.True(body is not null && body.velocity.Z > 0.5f, $"the death check lets it fall with the final push: {body?.velocity}");
    }

    [Fact]
    public void AShieldTakesDamageFirst()
    {
        var h = Soldier(20f);
        h.shield = 15f;
        host.Frame();
        h.Damage(10f);
        Assert.Equal(20f, h.health);
        // The first 10 leaves 5 of the 15 shield. This one uses those 5 and passes the other 5 on,
        // so health goes from 20 to 15.
        h.Damage(10f);
        Assert.Equal(15f, h.health);
    }
}
