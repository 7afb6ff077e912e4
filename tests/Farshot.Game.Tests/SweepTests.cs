using Farshot.Game.Content;

namespace Farshot.Game.Tests;

/// <summary>Every registered scene and template builds, runs two frames and goes away without an error line.</summary>
public class SweepTests
{
    [Fact]
    public void EveryRegisteredSceneBuildsStepsAndUnloadsCleanly()
    {
        using var host = new HeadlessHost();
        // The menu initialises the saved progress; keep that away from the real save of whoever runs the tests.
        PlayerPrefs.Use(new PrefsStore(Directory.CreateTempSubdirectory("farshot-sweep").FullName));
        GameScenes.Register(host.World);
        var errors = new List<string>();
        void OnLog(LogLevel level, string text)
        {
            if (level == LogLevel.Error) errors.Add(text);
        }
        Debug.MessageLogged += OnLog;
        try
        {
            var scenes = host.World.Scenes;
            for (int i = 0; i < scenes.sceneCountInBuildSettings; i++)
            {
                SceneManager.LoadScene(i);
                host.Frames(2);
                Assert.Equal(i, scenes.GetActiveScene().buildIndex);
            }
            foreach (var name in Resources.RegisteredNames.ToArray())
            {
                var template = Resources.Load(name);
                Assert.NotNull(template);
                var copy = Object.Instantiate(template!);
                host.Frames(2);
                Object.Destroy(copy);
                host.Frame();
            }
        }
        finally
        {
            Debug.MessageLogged -= OnLog;
        }
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }

    [Fact]
    public void RoundedPanelsAreDrawnInNinePiecesInEveryScene()
    {
        using var host = new HeadlessHost();
        PlayerPrefs.Use(new PrefsStore(Directory.CreateTempSubdirectory("farshot-sweep").FullName));
        GameScenes.Register(host.World);
        // Mission 1 shows the most panels in the game scene: its training caption too.
        Farshot.Game.MissionPlay.UIcontrol.Levelselected = 1;
        var stretched = new List<string>();
        var scenes = host.World.Scenes;
        for (int i = 0; i < scenes.sceneCountInBuildSettings; i++)
        {
            SceneManager.LoadScene(i);
            host.Frames(2);
            foreach (var img in Object.FindObjectsOfType<Image>())
            {
                if (img.sprite is not { } s || s.border == Vector4.Zero || img.type == ImageType.Filled || img.isSliced) continue;
                var size = img.rectTransform.rect.size;
                // A whole rounded sprite drawn at another size stretches its corners.
                if (MathF.Abs(size.X - s.rect.width) > 0.5f || MathF.Abs(size.Y - s.rect.height) > 0.5f)
                    stretched.Add($"{scenes.GetActiveScene().name}: {img.name} {size} from a {s.rect.size} sprite");
            }
        }
        Assert.True(stretched.Count == 0, string.Join("\n", stretched));
    }
}
