using Farshot.Game.Enemies;

namespace Farshot.Game.Content.Enemies;

/// <summary>
/// Trucks on a dirt road across the field, in the missions whose level has room for one (the depot and the
/// outpost): the road, six route markers "trigger1".."trigger6" with the trigger that switches each off once the
/// truck's "COLLIDER" has passed, and the truck that drives the route back and forth.
/// </summary>
public static class Vehicles
{
    public const int RouteLength = 6;

    /// <summary>Missions with a road: the depot and outpost looks.</summary>
    public static bool HasRoad(int missionIndex) => missionIndex % 5 is 1 or 4;

    private static readonly Material s_road = new(new Color(0.36f, 0.32f, 0.26f)) { name = "Road" };
    private static readonly Material s_cab = new(new Color(0.32f, 0.36f, 0.26f)) { name = "TruckCab" };
    private static readonly Material s_canvas = new(new Color(0.45f, 0.42f, 0.3f)) { name = "TruckCanvas" };
    private static readonly Material s_tyre = new(new Color(0.08f, 0.08f, 0.08f)) { name = "Tyre" };
    private static readonly Material s_glass = new(new Color(0.3f, 0.42f, 0.48f)) { name = "TruckGlass" };

    /// <summary>The road and its truck, or nothing when the mission has no road. Returns the truck.</summary>
    public static GameObject? Place(Transform parent, int missionIndex, float fieldX, float fieldDepth)
    {
        if (!HasRoad(missionIndex)) return null;
        var route = new Transform?[RouteLength];
        float z0 = 64f + fieldDepth * 0.7f;
        for (int i = 0; i < RouteLength; i++)
        {
            // A gentle S across the field, in front of the far line of soldiers.
            float x = fieldX - 75f + i * 30f;
            float z = z0 + MathF.Sin(i * 1.1f + missionIndex) * 9f;
            var marker = new GameObject("trigger" + (i + 1));
            marker.transform.SetParent(parent, false);
            marker.transform.localPosition = new Vector3(x, 1.5f, z);
            var box = marker.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vector3(6f, 3f, 6f);
            marker.AddComponent<moveCarNow>();
            route[i] = marker.transform;
            if (i > 0) Road(parent, route[i - 1]!.localPosition, marker.transform.localPosition, i);
        }
        var truck = Truck(parent);
        var driver = truck.AddComponent<Vehicledriver>();
        driver.route = route;
        driver.speed = 5f + missionIndex * 0.1f;
        return truck;
    }

    private static void Road(Transform parent, Vector3 a, Vector3 b, int i)
    {
        a.Y = b.Y = 0f;
        var mid = (a + b) * 0.5f;
        var along = b - a;
        var go = Piece(parent, "Road" + i, PrimitiveType.Cube, s_road, mid + new Vector3(0f, 0.02f, 0f), new Vector3(6f, 0.04f, along.Length() + 6f));
        go.transform.localRotation = Quaternion.LookRotation(along);
    }

    private static GameObject Piece(Transform parent, string name, PrimitiveType type, Material m, Vector3 at, Vector3 scale, Vector3 euler = default)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        go.transform.localRotation = Quaternion.Euler(euler);
        go.transform.localScale = scale;
        go.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Shared(type);
        go.AddComponent<MeshRenderer>().sharedMaterial = m;
        return go;
    }

    /// <summary>A canvas-backed army truck about 7 m long; its solid body is the child "COLLIDER" on a kinematic body.</summary>
    internal static GameObject Truck(Transform parent)
    {
        var truck = new GameObject("Truck");
        truck.transform.SetParent(parent, false);
        var t = truck.transform;
        Piece(t, "Chassis", PrimitiveType.Cube, s_tyre, new Vector3(0f, 0.9f, 0f), new Vector3(2.2f, 0.4f, 7f));
        Piece(t, "Cab", PrimitiveType.Cube, s_cab, new Vector3(0f, 1.9f, 2.5f), new Vector3(2.3f, 1.7f, 1.9f));
        Piece(t, "Windscreen", PrimitiveType.Cube, s_glass, new Vector3(0f, 2.25f, 3.46f), new Vector3(2f, 0.7f, 0.05f));
        Piece(t, "Bonnet", PrimitiveType.Cube, s_cab, new Vector3(0f, 1.45f, 3.8f), new Vector3(2.1f, 0.9f, 1.1f));
        Piece(t, "Canvas", PrimitiveType.Cube, s_canvas, new Vector3(0f, 2.2f, -1.1f), new Vector3(2.4f, 2.2f, 4.4f));
        for (int w = 0; w < 6; w++)
        {
            float x = w % 2 == 0 ? -1.1f : 1.1f;
            float z = w < 2 ? 3f : w < 4 ? -0.6f : -2.2f;
            Piece(t, "Wheel" + w, PrimitiveType.Cylinder, s_tyre, new Vector3(x, 0.55f, z), new Vector3(1.1f, 0.2f, 1.1f), new Vector3(0f, 0f, 90f));
        }
        var body = new GameObject(moveCarNow.VehicleColliderName);
        body.transform.SetParent(t, false);
        body.transform.localPosition = new Vector3(0f, 1.7f, 0.2f);
        body.AddComponent<BoxCollider>().size = new Vector3(2.4f, 2.6f, 7.4f);
        var rb = truck.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.useGravity = false;
        return truck;
    }
}
