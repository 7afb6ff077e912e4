namespace Farshot.Game.MissionPlay;

/// <summary>
/// Shows which aim sensitivity is in use on a row of LOW / MEDIUM / HIGH buttons: the chosen one lit, with a bar
/// under it, so the page answers "which one am I on?" before anything is pressed.
/// </summary>
public sealed class SensitivityMarks : Behaviour
{
    /// <summary>Entry n is the button of sensitivity n + 1 (the values of <see cref="UIcontrol.movesenstive"/>).</summary>
    public Image[] options = [];
    /// <summary>Entry n shows under option n while it is the chosen one.</summary>
    public GameObject[] marks = [];
    public Color chosenColor = new(0.78f, 0.55f, 0.14f, 0.95f);
    public Color normalColor = new(0.3f, 0.32f, 0.3f, 0.95f);
    /// <summary>When set, Enter on that page presses the option in use, so the keyboard keeps the choice.</summary>
    public Farshot.Game.FrontEnd.PageKeys? keys;

    [RuntimeOnly] private int _shown = -1;

    public override void OnEnable()
    {
        _shown = -1;
        Refresh();
    }

    // The choice can change while the row is up (its own buttons, or another page's), so it is read each frame.
    public override void LateUpdate() => Refresh();

    private void Refresh()
    {
        int chosen = UIcontrol.movesenstive - 1;
        if (chosen == _shown) return;
        _shown = chosen;
        for (int i = 0; i < options.Length; i++)
            if (options[i] is { } o && o) o.color = i == chosen ? chosenColor : normalColor;
        for (int i = 0; i < marks.Length; i++)
            if (marks[i] is { } m && m) m.SetActive(i == chosen);
        if (keys is not null && keys && (uint)chosen < (uint)options.Length && options[chosen]?.GetComponent<Button>() is { } b)
        {
            keys.defaultButtons.Clear();
            keys.defaultButtons.Add(b);
        }
    }
}
