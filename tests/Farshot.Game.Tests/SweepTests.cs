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
}
