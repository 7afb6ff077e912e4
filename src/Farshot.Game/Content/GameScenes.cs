using System.Threading.Tasks;
using Farshot.Game.Content.Menu;

namespace Farshot.Game.Content;

/// <summary>Registers the game's scenes with a world, in build order.</summary>
public static class GameScenes
{
    public const string Start = "Start";

    /// <summary>
    /// Starts making, on a worker, what the menu's first frame needs and takes long to make (the music loops, the
    /// shop table), so that it is ready by the time the window is open. Touches nothing of the world.
    /// </summary>
    public static Task PrepareInBackground() => Task.Run(() =>
    {
        _ = ShopTable.Entries;
        _ = MenuArt.MenuMusic;
        _ = MenuArt.SelectionMusic;
    });

    public static void Register(World world)
    {
        world.Scenes.Register(Start, StartScene.Build);
        world.Scenes.Register(MenuScene.Name, MenuScene.Build);
        world.Scenes.Register(IngameScene.Name, IngameScene.Build);
    }
}
