/*
 * Builds the settings panel as a tree of UI nodes and returns the Settingspanel component that
 * runs it. Build makes a row for each entry of s_items and a key button for each entry of
 * s_actions, and ties the buttons to Settingspanel methods by name. Those row and key buttons pass
 * their array index, and the value and key texts reach the panel in the same order, so the index
 * is what links a control to its meaning.
 */
using Farshot.Game.Content.Menu;
using Farshot.Game.Player;

namespace Farshot.Game.Content;

/// <summary>
/// Lays out the settings panel: the entries with their arrows on the left, every action's key on the right.
/// The menu's settings page and the pause page's settings page both carry one.
/// </summary>
internal static class SettingsPanelBuilder
{
    public static readonly Vector2 Size = new(1100f, 540f);

    /// <summary>
    /// GAMEPAD AIM SPEED has to stay at index (int)SettingItem.GamepadSpeed, because Build picks
    /// out that row by comparing the two.
    /// </summary>
    private static readonly string[] s_items =
    [
        "CONTROLS", "MOUSE SENSITIVITY", "SCOPED MULTIPLIER", "INVERT Y", "SCOPE BUTTON", "TOUCH AIM",
        "MASTER VOLUME", "MUSIC VOLUME", "EFFECTS VOLUME", "FULL SCREEN", "FRAME CAP", "FINAL BULLET CAMERA",
        "GAMEPAD AIM SPEED",
    ];

    private static readonly string[] s_actions =
    [
        "FIRE", "SCOPE", "ZOOM IN", "ZOOM OUT", "RELOAD", "HOLD BREATH", "CROUCH", "JUMP",
        "FORWARD", "BACK", "LEFT", "RIGHT", "PAUSE",
    ];

    public static Settingspanel Build(Transform parent, Vector2 at)
    {
        var root = UiKit.Node(parent, "Settingspanel");
        UiKit.Place(root, at, Size);
        var panel = root.AddComponent<Settingspanel>();
        var t = root.transform;
        var values = new Text?[s_items.Length];
        for (int i = 0; i < s_items.Length; i++)
        {
            var row = UiKit.Node(t, "Row" + i);
            // Rows step down by 40, so the last one, i = 12, lies at 250 - 480 = -230. A
            // fourteenth would lie at -270, on the panel's lower edge.
            UiKit.Place(row, new Vector2(0f, 250f - i * 40f), new Vector2(Size.X, 36f));
            var r = row.transform;
            UiKit.Label(r, "Label", s_items[i], 20, new Vector2(-390f, 0f), new Vector2(300f, 36f), TextAnchor.MiddleLeft, UiKit.Dim);
            UiKit.Button(r, "Less", "<", new Vector2(-205f, 0f), new Vector2(44f, 34f), 22).On(panel, nameof(Settingspanel.StepBack), i);
            values[i] = UiKit.Label(r, "Value", "", 20, new Vector2(-105f, 0f), new Vector2(150f, 36f));
            UiKit.Button(r, "More", ">", new Vector2(-5f, 0f), new Vector2(44f, 34f), 22).On(panel, nameof(Settingspanel.Step), i);
            if (i == (int)SettingItem.GamepadSpeed) panel.Gamepadrow = row;
        }
        UiKit.Label(t, "KeysTitle", "KEYS", 22, new Vector2(330f, 250f), new Vector2(300f, 36f), color: UiKit.Accent);
        var keys = new Text?[s_actions.Length];
        for (int i = 0; i < s_actions.Length; i++)
        {
            // The last key, i = 12, lies at 212 - 408 = -196. One more at -230 would run into the
            // RESET KEYS button at -250.
            float y = 212f - i * 34f;
            UiKit.Label(t, "Action" + i, s_actions[i], 18, new Vector2(200f, y), new Vector2(200f, 30f), TextAnchor.MiddleLeft, UiKit.Dim);
            var key = UiKit.Button(t, "Key" + i, " ", new Vector2(420f, y), new Vector2(230f, 30f), 16).On(panel, nameof(Settingspanel.Rebind), i);
            keys[i] = key.GetComponentInChildren<Text>(true);
        }
        UiKit.Button(t, "ResetKeys", "RESET KEYS", new Vector2(330f, -250f), new Vector2(220f, 38f), 18).On(panel, nameof(Settingspanel.ResetKeys));
        panel.Values = values;
        panel.Keys = keys;
        // Beside the panel, in the page it sits on, so it can cover the page's own buttons while it shows.
        var catcher = UiKit.Picture(parent, "Keycatcher", Vector2.Zero, new Vector2(4000f, 4000f), new Color(0f, 0f, 0f, 0f));
        // Alpha is zero, so this flag is what makes the invisible picture take pointer input.
        catcher.raycastTarget = true;
        // Starts inactive, or its 4000 by 4000 area would catch the page's clicks from the start.
        catcher.gameObject.SetActive(false);
        panel.Keycatcher = catcher.gameObject;
        return panel;
    }
}
