namespace Farshot.Game.Player;

/// <summary>
/// Stops the main camera drawing layer 9 beyond 70 units: the small scenery kept on that layer costs frames
/// and cannot be made out through the haze at that range anyway.
/// </summary>
public sealed class CameraRenderingScript : Behaviour
{
    public const int ShortRangeLayer = 9;
    public const float ShortRangeDistance = 70f;

    public override void Start()
    {
        var cam = Camera.main;
        if (cam is null)
        {
            Debug.LogWarning("CameraRenderingScript: no main camera to shorten the draw distance of");
            return;
        }
        var distances = new float[32];
        distances[ShortRangeLayer] = ShortRangeDistance;
        cam.layerCullDistances = distances;
    }
}
