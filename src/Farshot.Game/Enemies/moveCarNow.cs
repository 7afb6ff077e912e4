#pragma warning disable CS8981 // the game's design names this component in lower case
namespace Farshot.Game.Enemies;

/// <summary>
/// A marker on a vehicle's route: the vehicle's "COLLIDER" passing through a trigger named "trigger1" to "trigger6"
/// switches that trigger off, so each one fires once.
/// </summary>
public class moveCarNow : Behaviour
{
    public const string VehicleColliderName = "COLLIDER";

    public void OnTriggerEnter(Collider other)
    {
        Debug.Log("truck name" + other.gameObject.name);
        if (other.gameObject.name == VehicleColliderName && IsRouteTrigger(gameObject.name)) gameObject.SetActive(false);
    }

    public static bool IsRouteTrigger(string name) =>
        name is "trigger1" or "trigger2" or "trigger3" or "trigger4" or "trigger5" or "trigger6";
}
