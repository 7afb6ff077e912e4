/*
 * Adds a line such as "box.Awake" to one static list for each hook, so the order of calls across
 * several objects can be read from it.
 */
namespace Farshot.Platform.Tests;

/// <summary>A component that writes every lifecycle hook it receives into a shared journal.</summary>
public class Recorder : Behaviour
{
    /// <summary>
    /// Nothing here empties it, so lines stay until a caller clears them.
    /// </summary>
    public static readonly List<string> Journal = new();
    private void Note(string hook) => Journal.Add($"{name}.{hook}");
    public override void Awake() => Note("Awake");
    public override void OnEnable() => Note("OnEnable");
    public override void Start() => Note("Start");
    public override void Update() => Note("Update");
    public override void LateUpdate() => Note("LateUpdate");
    public override void FixedUpdate() => Note("FixedUpdate");
    public override void OnDisable() => Note("OnDisable");
    public override void OnDestroy() => Note("OnDestroy");
}
