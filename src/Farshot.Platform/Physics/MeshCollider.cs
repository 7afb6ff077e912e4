namespace Farshot.Platform;

/// <summary>
/// Static level geometry from a mesh's triangles (both faces are solid to rays). Rigid bodies and character
/// controllers collide with it; on a rigid body it is left out of the simulation, which takes convex shapes only.
/// </summary>
public sealed class MeshCollider : TriangleCollider
{
    [SerializeField] private Mesh? _sharedMesh;
    private int _meshVersion = -1;

    public Mesh? sharedMesh
    {
        get => _sharedMesh;
        set
        {
            _sharedMesh = value;
            _meshVersion = -1;
            Rebuild();
        }
    }

    public override void Awake() => Rebuild();

    public override void OnEnable()
    {
        if (_sharedMesh is not null && _sharedMesh.Version != _meshVersion) Rebuild();
        base.OnEnable();
    }

    private void Rebuild()
    {
        if (_sharedMesh is null)
        {
            SetTriangles([], []);
            return;
        }
        _meshVersion = _sharedMesh.Version;
        SetTriangles(_sharedMesh.vertices, _sharedMesh.triangles);
    }
}
