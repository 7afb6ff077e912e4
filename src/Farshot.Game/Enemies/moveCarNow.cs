#pragma warning disable CS8981 // the game's design names this component in lower case
namespace Farshot.Game.Enemies;

/// <summary>
/// A marker on a vehicle's route: the vehicle's "COLLIDER" passing through a trigger named "trigger1" to "trigger6"
/// switches that trigger off, so each one fires once.
/// </summary>
public class moveCarNow : Behaviour
{
    public const string VehicleColliderName = "COLLIDER";

    // The same few objects pass the same triggers all mission: each one's line is made once and kept for the run,
    // with room for every part of the truck and of the soldiers that walk through, so the table does not grow.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> s_lines = new(1, 256);

    private static readonly Func<string, string> s_line = static n => "truck name" + n;

    // The table and the truck's own line are made as the level is built: the first trigger comes in play.
    public override void Awake() => s_lines.GetOrAdd(VehicleColliderName, s_line);

    public void OnTriggerEnter(Collider other)
    {
        string name = other.gameObject.name;
        Debug.Log(s_lines.GetOrAdd(name, s_line));
        if (name == VehicleColliderName && IsRouteTrigger(gameObject.name)) gameObject.SetActive(false);
    }

    public static bool IsRouteTrigger(string name) =>
        name is "trigger1" or "trigger2" or "trigger3" or "trigger4" or "trigger5" or "trigger6";
}
