using Farshot.Game.Content.Player;
using Farshot.Game.FrontEnd;
using Farshot.Game.MissionPlay;
using Farshot.Game.Player;

namespace Farshot.Game.Tests.Player;

public class PlayerRigTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(26)]
    public void RigBuildsArmsTheSelectedRifleAndFiresWithoutAnError(int weapon)
    {
        using var host = new HeadlessHost();
        RifleFixture.ResetShared();
        Upgradepage.Gunindexvalue = weapon;
        var errors = new List<string>();
        void OnLog(LogLevel level, string text)
        {
            if (level == LogLevel.Error) errors.Add(text);
        }
        Debug.MessageLogged += OnLog;
        try
        {
            var parts = PlayerRig.Build(Vector3.Zero, 0f);
            PlayerRig.BuildPool();
            host.Frames(3);
            Assert.Equal(28, parts.Body.Allguns.Count);
            Assert.Single(parts.Body.Allguns, g => g.activeSelf);
            Assert.Same(genericShooter.myScript, parts.Body.Allguns[weapon].GetComponent<genericShooter>());
            Assert.Equal(WeaponTable.Weapons[weapon].Damage, parts.Body.Assignweapondamagevalue);
            var rifle = genericShooter.myScript!;
            int before = rifle.currentammo;
            UIcontrol.Enableshoot = true;
            host.Seconds(2f);
            UIcontrol.Enableshoot = false;
            Assert.True(rifle.currentammo < before, "the rifle fired");
            Assert.True(raycastfire.IsShooting, "the fire point heard the shot");
        }
        finally
        {
            Debug.MessageLogged -= OnLog;
            RifleFixture.ResetShared();
        }
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }

    [Fact]
    public void FinalRigFacesTheTargetAndTheBulletFlies()
    {
        using var host = new HeadlessHost();
        RifleFixture.ResetShared();
        var parts = PlayerRig.Build(Vector3.Zero, 0f);
        host.Frame();
        Finalbullet.Finalcharacterpos = new Vector3(100f, 1.6f, 0f);
        parts.Body.Enablefinalbulletnow();
        host.Seconds(1f);
        var fb = parts.FinalBullet;
        Assert.True(fb.Movenow, "flying after 0.15 s");
        Assert.True(fb.Bulletobj!.transform.position.X > 1f, $"bullet at {fb.Bulletobj.transform.position}");
        Assert.InRange(fb.Followcamera!.fieldOfView, 15.5f, 80f);
        Assert.Equal(0, parts.MainCamera.cullingMask);
        Assert.Single(fb.Allweapons, w => w.activeSelf);
        RifleFixture.ResetShared();
    }
}
