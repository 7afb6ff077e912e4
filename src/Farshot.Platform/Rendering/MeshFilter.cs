namespace Farshot.Platform;

/// <summary>Holds the mesh an object is drawn with; the <see cref="MeshRenderer"/> beside it says how.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? sharedMesh;

    /// <summary>
    /// This object's own mesh: the first read copies the shared mesh so that editing it leaves the other
    /// users of the shared mesh alone.
    /// </summary>
    public Mesh? mesh
    {
        get
        {
            if (sharedMesh is null) return null;
            if (_ownsMesh) return sharedMesh;
            sharedMesh = sharedMesh.Copy();
            _ownsMesh = true;
            return sharedMesh;
        }
        set
        {
            sharedMesh = value;
            _ownsMesh = value is not null;
        }
    }

    private bool _ownsMesh;
}
