/*
 * Sets up the small world that the enemy tests act in and takes its shared state down again. The
 * constructor makes the mission with its headless host and registers the soldier models. Build
 * must follow before Controller, Player, Pool or Level is read, as they are null until then.
 * Frames steps the host by whole frames, and Dispose puts the static state back for the next test.
 */
using Farshot.Game.Content;
using Farshot.Game.Content.Enemies;
using Farshot.Game.Content.Player;
using Farshot.Game.Enemies;
using Farshot.Game.MissionPlay;
using Farshot.Game.Player;
using Farshot.Game.Tests.MissionPlay;

namespace Farshot.Game.Tests.Enemies;

/// <summary>
/// A mission in a headless world: the mission controller, a player body at the firing position (with the effect
/// pool), a plain level (ground and a nest) and, on request, the mission's enemy placed by the game's builder.
/// </summary>
internal sealed class EnemyFixture : IDisposable
{
    /// <summary>
    /// The nest box is centred at height 2.5 and is 5 high, so its top lies at 5, where the player
    /// is put; change one and the other must follow.
    /// </summary>
    public static readonly Vector3 FiringPosition = new(0f, 5f, -42f);

    public readonly MissionFixture Mission;
    public MissionFixture.Controller Controller = null!;
    public playercontroller Player = null!;
    public Poolmanager Pool = null!;
    public GameObject Level = null!;
    public EnemyMissions.Placed? Placed;

    public EnemyFixture(int level = 1, float frameTime = 1f / 30f)
    {
        Mission = new MissionFixture(level, frameTime: frameTime);
        Debug.ConsoleEnabled = false;
        SoldierModels.Register();
    }

    public HeadlessHost Host => Mission.Host;

    /// <summary>Controller, player, pool and level; the enemy of the mission when <paramref name="populate"/>.</summary>
    public EnemyFixture Build(bool populate = true)
    {
        using (Host.World.Batch())
        {
            var p = new GameObject("Player") { tag = "Player" };
            p.transform.position = FiringPosition;
            Player = p.AddComponent<playercontroller>();
            var look = new GameObject("Lookobj");
            look.transform.SetParent(p.transform, false);
            look.transform.localPosition = new Vector3(0f, 1.3f, 0f);
            Player.Lookobj = look;
            Pool = PlayerRig.BuildPool(static (go, s) => go.AddComponent<Disableit>().Timedelay = s);
            EnemyMissions.ArmBlasts(Pool);
            Level = new GameObject("Level" + UIcontrol.Levelselected);
            Box(Level.transform, "Ground", new Vector3(0f, -0.5f, 50f), new Vector3(170f, 1f, 230f));
            Box(Level.transform, "Nest", new Vector3(0f, 2.5f, -42f), new Vector3(8f, 5f, 8f));
            // Levelselected counts from 1 and Populate takes an index from 0, so level 5 is passed
            // as 4. Without populate, Placed stays null.
            if (populate) Placed = EnemyMissions.Populate(Level, UIcontrol.Levelselected - 1, MissionTables.BuiltIn());
        }
        Controller = Mission.BuildController(withPlayer: false, agents: 0);
        return this;
    }

    public static GameObject Box(Transform parent, string name, Vector3 at, Vector3 size)
    {
        var go = GameObject.CreatePrimitive(PrimitiveType.Cube);
        go.name = name;
        go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        go.transform.localScale = size;
        go.AddComponent<BoxCollider>();
        return go;
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Host.Frame();
    }

    /// <summary>
    /// Statics outlive the fixture, so the kill count, the target and the reinforcement list are
    /// cleared here; a leftover count would shift the next test's target kill.
    /// </summary>
    public void Dispose()
    {
        Mission.Dispose();
        Debug.ConsoleEnabled = true;
        AIplayeractive.mee = null;
        UIcontrol.Noofenemieskilled = 0;
        UIcontrol.Leveltarget = 0;
    }
}
