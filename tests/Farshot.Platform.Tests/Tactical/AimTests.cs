namespace Farshot.Platform.Tests.Tactical;

public class AimTests : TacticalFixture
{
    public AimTests() => BakeField();

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(-60f)]
    public void ASoldierFacingItsTargetLeavesItsBodyAloneAndTurnsAgainWhenTheTargetMoves(float bearing)
    {
        var at = Quaternion.CreateFromYawPitchRoll(bearing * Mathf.Deg2Rad, 0f, 0f);
        var player = Player(Vector3.Transform(new Vector3(0f, 0f, 40f), at));
        var s = Soldier(Vector3.Zero);
        var aim = s.GetComponent<TacticalAim>()!;
        host.Seconds(2f);
        Assert.True(aim.hasAimPoint && aim.YawError < 0.01f, $"faces the player: {aim.YawError}° off");

        // Standing and facing: nothing turns the body, so its rig is not placed anew every frame.
        var body = s.transform;
        var facing = body.rotation;
        body.hasChanged = false;
        host.Seconds(0.5f);
        Assert.False(body.hasChanged, "the body was turned while already facing its target");
        Assert.Equal(facing, body.rotation);

        // A small step aside by the player (under a degree) is followed.
        player.transform.position += Vector3.Transform(new Vector3(0.5f, 0f, 0f), at);
        host.Seconds(0.5f);
        Assert.True(aim.YawError < 0.01f, $"follows the player: {aim.YawError}° off");
        Assert.NotEqual(facing, body.rotation);
    }
}
