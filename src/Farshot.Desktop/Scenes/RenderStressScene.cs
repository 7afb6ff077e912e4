namespace Farshot.Desktop.Scenes;

/// <summary>500 lit cubes under fog and a sun: the scene the renderer's frame rate is measured on.</summary>
public static class RenderStressScene
{
    public const string Name = "RenderStress";
    public const int Columns = 25, Rows = 20;

    public static void Register(World world) => world.Scenes.Register(Name, Build);

    /// <summary>Where each cube stands: a grid in front of the camera, every other one turned.</summary>
    public static (Vector3 Position, Quaternion Rotation) Placement(int i)
    {
        int c = i % Columns, r = i / Columns;
        return (new Vector3((c - Columns / 2) * 2f, 0.5f + (i % 3) * 0.5f, r * 2.5f), Quaternion.Euler(0f, (i % 2) * 30f, 0f));
    }

    // Far enough back that every cube is in view, so the engine does the same work as a plain loop.
    public static readonly Vector3 CameraPosition = new(0f, 30f, -28f);
    public static readonly Quaternion CameraRotation = Quaternion.Euler(38f, 0f, 0f);

    private static void Build(Scene scene)
    {
        RenderSettings.Reset();
        RenderSettings.fog = true;
        RenderSettings.fogColor = new Color(0.7f, 0.74f, 0.78f);
        RenderSettings.fogDensity = 0.008f;
        var sunGo = new GameObject("Sun");
        sunGo.transform.rotation = Quaternion.Euler(50f, -30f, 0f);
        RenderSettings.sun = sunGo.AddComponent<Light>();
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.transform.SetPositionAndRotation(CameraPosition, CameraRotation);
        var c = cam.AddComponent<Camera>();
        c.clearFlags = CameraClearFlags.SolidColor;
        c.backgroundColor = RenderSettings.fogColor;
        c.farClipPlane = 500f;
        var mat = new Material(new Color(0.7f, 0.5f, 0.3f)) { name = "Crate" };
        for (int i = 0; i < Columns * Rows; i++)
        {
            var go = GameObject.CreatePrimitive(PrimitiveType.Cube);
            var (p, q) = Placement(i);
            go.transform.SetPositionAndRotation(p, q);
            go.GetComponent<MeshRenderer>()!.sharedMaterial = mat;
        }
    }
}
