namespace Farshot.Game.MissionPlay;

/// <summary>Switches the canvas of its object, with its ray tester and scaler, on and off with the object.</summary>
public class Canvashandler : Behaviour
{
    public override void OnEnable() => Set(true);

    public override void OnDisable() => Set(false);

    private void Set(bool on)
    {
        var canvas = GetComponent<Canvas>();
        if (canvas is not null) canvas.enabled = on;
        var raycaster = GetComponent<GraphicRaycaster>();
        if (raycaster is not null) raycaster.enabled = on;
        var scaler = GetComponent<CanvasScaler>();
        if (scaler is not null) scaler.enabled = on;
    }
}
