using Farshot.Game.MissionPlay;

namespace Farshot.Game.Enemies;

/// <summary>
/// The mission's reinforcements: soldiers waiting switched off in the level, one switched on per tactical kill, the
/// one whose place in the list equals the new kill count.
/// </summary>
public class AIplayeractive : Behaviour
{
    public static AIplayeractive? mee;

    public GameObject?[] AIplayers = [];

    public override void Start() => mee = this;

    public override void OnDestroy()
    {
        if (ReferenceEquals(mee, this)) mee = null;
    }

    /// <summary>Switches on the entry for kill <paramref name="count"/>; a list too short says so instead of failing mid-mission.</summary>
    public static void Activate(int count)
    {
        var list = mee;
        if (list is null || !list)
        {
            Debug.LogWarning($"Kill {count}: the level has no reinforcement list");
            return;
        }
        if (count < 0 || count >= list.AIplayers.Length)
        {
            Debug.LogError($"Mission {UIcontrol.Levelselected}: no reinforcement for kill {count} (the list holds {list.AIplayers.Length})");
            return;
        }
        list.AIplayers[count]?.SetActive(true);
    }
}
