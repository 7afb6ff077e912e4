namespace Farshot.Platform;

/// <summary>
/// Ray casts, sphere overlaps and world settings of the current world's physics. Rays use
/// <see cref="DefaultRaycastLayers"/> (every layer but "Ignore Raycast") unless given a mask, skip colliders
/// whose inside holds the ray's origin, and hit triggers while <see cref="queriesHitTriggers"/> is on (the
/// default). A ray cast allocates nothing; <see cref="RaycastAll(Ray, float, int)"/> and
/// <see cref="OverlapSphere"/> allocate only their result arrays (their NonAlloc forms not even that).
/// </summary>
public static class Physics
{
    public const int DefaultRaycastLayers = LayerMask.DefaultRaycastLayers;
    public const int AllLayers = LayerMask.AllLayers;
    public const int IgnoreRaycastLayer = 1 << Layers.IgnoreRaycast;

    private static PhysicsWorld W => World.Require().GetOrAddSystem<PhysicsWorld>();

    public static Vector3 gravity
    {
        get => W.gravity;
        set => W.gravity = value;
    }

    public static bool queriesHitTriggers
    {
        get => W.queriesHitTriggers;
        set => W.queriesHitTriggers = value;
    }

    // ---- rays -----------------------------------------------------------------------------------

    public static bool Raycast(Vector3 origin, Vector3 direction) =>
        W.Raycast(origin, direction, out _, float.PositiveInfinity, DefaultRaycastLayers);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask = DefaultRaycastLayers) =>
        W.Raycast(origin, direction, out _, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo) =>
        W.Raycast(origin, direction, out hitInfo, float.PositiveInfinity, DefaultRaycastLayers);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance, int layerMask = DefaultRaycastLayers) =>
        W.Raycast(origin, direction, out hitInfo, maxDistance, layerMask);

    public static bool Raycast(Ray ray) => W.Raycast(ray.origin, ray.direction, out _, float.PositiveInfinity, DefaultRaycastLayers);

    public static bool Raycast(Ray ray, float maxDistance, int layerMask = DefaultRaycastLayers) =>
        W.Raycast(ray.origin, ray.direction, out _, maxDistance, layerMask);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo) =>
        W.Raycast(ray.origin, ray.direction, out hitInfo, float.PositiveInfinity, DefaultRaycastLayers);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance, int layerMask = DefaultRaycastLayers) =>
        W.Raycast(ray.origin, ray.direction, out hitInfo, maxDistance, layerMask);

    /// <summary>
    /// The nearest solid collider along the ray: triggers are passed, and so are colliders tagged
    /// <paramref name="passTag"/> (a soldier's shot flies through his own side's hit boxes). Unlike sorting
    /// <see cref="RaycastNonAlloc(Vector3, Vector3, RaycastHit[], float, int)"/>, it never runs out of room in a crowd.
    /// </summary>
    public static bool RaycastSolid(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance, string? passTag, int layerMask = DefaultRaycastLayers) =>
        W.RaycastSolid(origin, direction, out hitInfo, maxDistance, passTag, layerMask);

    /// <summary>Whether anything lies on the segment between two points.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers) =>
        W.Raycast(start, end - start, out _, (end - start).Length(), layerMask);

    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hitInfo, int layerMask = DefaultRaycastLayers) =>
        W.Raycast(start, end - start, out hitInfo, (end - start).Length(), layerMask);

    /// <summary>Every collider along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        W.RaycastAll(ray.origin, ray.direction, maxDistance, layerMask).ToArray();

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        W.RaycastAll(origin, direction, maxDistance, layerMask).ToArray();

    /// <summary>The hits along the ray into <paramref name="results"/>, nearest first, as many as fit; returns how many.</summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        RaycastNonAlloc(ray.origin, ray.direction, results, maxDistance, layerMask);

    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var hits = W.RaycastAll(origin, direction, maxDistance, layerMask);
        int n = Math.Min(hits.Count, results.Length);
        for (int i = 0; i < n; i++) results[i] = hits[i];
        return n;
    }

    // ---- overlaps -------------------------------------------------------------------------------

    /// <summary>Colliders touching or inside the sphere, in the order they were first enabled (stable run to run).</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers) =>
        W.OverlapSphere(position, radius, layerMask).ToArray();

    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers)
    {
        var found = W.OverlapSphere(position, radius, layerMask);
        int n = Math.Min(found.Count, results.Length);
        for (int i = 0; i < n; i++) results[i] = found[i];
        return n;
    }

    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers) =>
        W.OverlapSphere(position, radius, layerMask).Count > 0;

    // ---- collision rules ------------------------------------------------------------------------

    /// <summary>Stops (or restores) contacts and trigger reports between two colliders.</summary>
    public static void IgnoreCollision(Collider collider1, Collider collider2, bool ignore = true) => W.IgnoreCollision(collider1, collider2, ignore);

    public static bool GetIgnoreCollision(Collider collider1, Collider collider2) => W.GetIgnoreCollision(collider1, collider2);

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => W.IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => W.GetIgnoreLayerCollision(layer1, layer2);
}
