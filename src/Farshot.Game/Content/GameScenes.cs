using Farshot.Game.Content.Menu;

namespace Farshot.Game.Content;

/// <summary>Registers the game's scenes with a world, in build order.</summary>
public static class GameScenes
{
    public const string Start = "Start";

    public static void Register(World world)
    {
        world.Scenes.Register(Start, StartScene.Build);
        world.Scenes.Register(MenuScene.Name, MenuScene.Build);
        world.Scenes.Register(IngameScene.Name, IngameScene.Build);
    }
}
