namespace Farshot.Game.Services;

/// <summary>
/// The pop-ups' shared motions. They run on real time: a pop-up can open while the game clock stands still
/// (a paused mission, or just after an advert), and it must still arrive.
/// </summary>
internal static class PopUpMotion
{
    public const float DropHeight = 1000f;
    public const float DropSeconds = 0.4f;
    public const float CloseButtonDelay = 2.5f;

    /// <summary>Puts the panel at its local origin and drops it in from 1000 above with a spring.</summary>
    public static void DropIn(GameObject? panel)
    {
        if (panel is null) return;
        Tween.Stop(panel);
        panel.transform.localPosition = Vector3.Zero;
        Tween.MoveFrom(panel, new Vector3(0f, DropHeight, 0f), DropSeconds, 0f, EaseType.Spring, local: true, realTime: true);
    }

    /// <summary>Scales the close button in from nothing after 2.5 s.</summary>
    public static void CloseButtonPop(GameObject? button, float seconds)
    {
        if (button is null) return;
        Tween.Stop(button);
        button.transform.localScale = Vector3.One;
        Tween.ScaleIn(button, TweenAxes.All, seconds, CloseButtonDelay, EaseType.Spring, realTime: true);
    }
}
