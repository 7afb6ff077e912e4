namespace Farshot.Game.FrontEnd;

/// <summary>The main page's way out of the game on the desktop.</summary>
public class QuitGame : Behaviour
{
    public void Quit()
    {
        Debug.Log("Player quit from the main page");
        Application.Quit();
    }
}
