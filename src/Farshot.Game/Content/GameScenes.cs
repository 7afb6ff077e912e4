namespace Farshot.Game.Content;

/// <summary>Registers the game's scenes with a world, in build order.</summary>
public static class GameScenes
{
    public const string Start = "Start";

    public static void Register(World world)
    {
        world.Scenes.Register(Start, BuildStart);
        // The menu scene goes in between when it arrives, so it takes build index 1.
        world.Scenes.Register(IngameScene.Name, IngameScene.Build);
    }

    private static void BuildStart(Scene scene)
    {
        // Filled in as the front end arrives: for now the start scene only announces itself.
        _ = new GameObject("StartScene");
    }
}
