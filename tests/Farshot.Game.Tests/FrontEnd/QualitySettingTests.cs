using Farshot.Game.FrontEnd;

namespace Farshot.Game.Tests.FrontEnd;

/// <summary>The graphics preset on the settings page and in the preferences.</summary>
public sealed class QualitySettingTests : IDisposable
{
    public QualitySettingTests() => Reset();
    public void Dispose() => Reset();

    private static void Reset()
    {
        QualitySettings.defaultLevel = QualityLevel.High;
        QualitySettings.overrideLevel = null;
    }

    [Fact]
    public void Settings_button_steps_round_the_presets_and_the_choice_outlives_the_launch()
    {
        using var f = new MenuFixture();
        QualitySettings.defaultLevel = QualityLevel.Medium; // as on a software renderer
        f.OpenMenu();
        Menupage.Obj!.ShowSettingsnow();
        f.Settle();
        var page = Settingspage.Obj!;
        Assert.Equal("MEDIUM", page.Qualitytext!.text);
        // The page is laid out when first opened: its controls list shows every bound key, none left blank.
        var controls = page.GetComponentInChildren<Farshot.Game.Player.Settingspanel>()!;
        Assert.All(controls.Keys, k => Assert.False(string.IsNullOrWhiteSpace(k!.text)));

        var seen = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // As the player does it: a click on the button.
            page.Qualitytext.GetComponentInParent<Button>()!.onClick.Invoke();
            f.Host.Frame();
            seen.Add(page.Qualitytext.text);
        }
        Assert.Equal(["HIGH", "LOW", "MEDIUM"], seen);
        Assert.Equal(QualityLevel.Medium, QualitySettings.level);
        Assert.Equal((int)QualityLevel.Medium, new PrefsStore(f.Folder).GetInt(QualitySettings.PrefKey, -1));
    }

    [Theory]
    [InlineData(null, null, QualityLevel.Medium)]    // nothing chosen: the renderer's default
    [InlineData(0, null, QualityLevel.Low)]          // the player's choice
    [InlineData(7, null, QualityLevel.Medium)]       // a stored value out of range: the default, not a crash
    [InlineData(0, QualityLevel.High, QualityLevel.High)] // the command line holds for the run
    public void Preset_in_force_is_the_command_line_then_the_players_choice_then_the_default(int? stored, QualityLevel? forced, QualityLevel expected)
    {
        using var host = new HeadlessHost();
        PlayerPrefs.Use(new PrefsStore(Directory.CreateTempSubdirectory("farshot-quality").FullName));
        QualitySettings.defaultLevel = QualityLevel.Medium;
        if (stored is { } s) PlayerPrefs.SetInt(QualitySettings.PrefKey, s);
        QualitySettings.overrideLevel = forced;
        Assert.Equal(expected, QualitySettings.level);
        Assert.Equal(QualityLevel.Low, QualitySettings.Parse("LOW"));
        Assert.Null(QualitySettings.Parse("ultra"));
    }
}
