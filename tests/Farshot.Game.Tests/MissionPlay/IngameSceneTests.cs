using Farshot.Game.Content;
using Farshot.Game.FrontEnd;
using Farshot.Game.MissionPlay;

namespace Farshot.Game.Tests.MissionPlay;

public class IngameSceneTests
{
    private static Button ButtonNamed(string name) =>
        Object.FindObjectsOfType<Button>().Single(b => b.name == name);

    [Fact]
    public void MissionTwoStartsInTheRainWithOnlyItsLevel()
    {
        using var f = new MissionFixture();
        GameScenes.Register(f.Host.World);
        GameStart.StartMission(f.Host.World, 2, 3);
        f.Host.Frames(2);
        var h = Levelshandler.Obj!;
        Assert.Equal(new[] { "Level2" }, h.Alllevels.Where(l => l.activeSelf).Select(l => l.name));
        Assert.Equal(25, h.Alllevels.Count);
        Assert.True(h.Rainparticals!.activeSelf && RenderSettings.fog, "rain falls and the fog is on");
        var c = UIcontrol.Obj!;
        Assert.True(c.Rainaudiosource!.isPlaying && !c.Ambiencesource!.isPlaying, "the rain ambience plays");
        Assert.Equal((3, 4), (Upgradepage.Gunindexvalue, UIcontrol.Leveltarget));
        Assert.True(c.Allcontrols!.activeSelf && !c.Pauseset!.activeSelf && !c.Levelcompleteset!.activeSelf, "the play controls show, the pages do not");
    }

    [Fact]
    public void QuittingFromThePausePageRestoresTimeAndGoesToTheMenu()
    {
        using var f = new MissionFixture();
        // The pause button is the touch controls' (desktop play pauses with Esc).
        Farshot.Game.Player.PlayerSettings.DesktopPlay = false;
        GameScenes.Register(f.Host.World);
        GameStart.StartMission(f.Host.World, 5, 0);
        f.Host.Frame();
        ButtonNamed("Pausebtn").Press();
        Assert.Equal(0f, Time.timeScale);
        ButtonNamed("Home").Press();
        f.Host.Frames(2);
        Assert.Equal((1f, "Menu"), (Time.timeScale, f.Host.World.Scenes.GetActiveScene().name));
    }

    [Theory]
    [InlineData(0, 0, "Mission 0 does not exist")]
    [InlineData(26, 2, "Mission 26 does not exist")]
    [InlineData(3, 27, "Weapon 27 does not exist")]
    public void ABadCommandLineIsRefusedWithALogLine(int level, int weapon, string line)
    {
        using var f = new MissionFixture();
        GameScenes.Register(f.Host.World);
        GameStart.StartMission(f.Host.World, level, weapon);
        f.Host.Frame();
        Assert.True(f.Logged(LogLevel.Error, line), line);
        Assert.InRange(UIcontrol.Levelselected, 1, 25);
        Assert.InRange(Upgradepage.Gunindexvalue, 0, 26);
        Assert.Single(Levelshandler.Obj!.Alllevels, l => l.activeSelf);
    }
}
