namespace Farshot.Platform;

public enum ShadowCastingMode
{
    Off,
    On,
}

/// <summary>
/// Something the backend draws for each camera whose culling mask holds its object's layer. Registered with
/// the world's <see cref="RenderRegistry"/> while live (enabled and its object active).
/// </summary>
public abstract class Renderer : Behaviour, IRegistered
{
    internal int registrySlot = -1;
    int IRegistered.RegistrySlot { get => registrySlot; set => registrySlot = value; }

    public Material? sharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set
        {
            if (value is null) sharedMaterials = [];
            else if (sharedMaterials.Length <= 1) sharedMaterials = [value];
            else
            {
                // Copies share the array: this renderer gets its own before its first material changes.
                var own = (Material[])sharedMaterials.Clone();
                own[0] = value;
                sharedMaterials = own;
            }
        }
    }

    /// <summary>One material per sub-mesh; only the first is used for a single-part mesh. Copies share the array, so
    /// give a renderer a new array rather than writing into this one.</summary>
    [SharedByCopies] public Material[] sharedMaterials = [];

    /// <summary>This renderer's own material: the first read copies the shared one so a tint stays on this object.</summary>
    public Material? material
    {
        get
        {
            var m = sharedMaterial;
            if (m is null || _ownsMaterial) return m;
            m = new Material(m);
            sharedMaterial = m;
            _ownsMaterial = true;
            return m;
        }
        set
        {
            sharedMaterial = value;
            _ownsMaterial = value is not null;
        }
    }

    public Material[] materials
    {
        get => sharedMaterials;
        set => sharedMaterials = value ?? [];
    }

    private bool _ownsMaterial;

    public ShadowCastingMode shadowCastingMode = ShadowCastingMode.On;
    public bool receiveShadows = true;

    /// <summary>Placement in world space of what is drawn.</summary>
    public abstract Bounds bounds { get; }

    public bool isVisible => isActiveAndEnabled;

    public override void OnEnable()
    {
        var reg = RenderRegistry.Current;
        if (reg is not null) RenderRegistry.Add(reg.renderers, this);
    }

    public override void OnDisable()
    {
        var reg = RenderRegistry.Current;
        if (reg is not null) RenderRegistry.Remove(reg.renderers, this);
    }
}

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on the same object with its materials.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    /// <summary>The filter beside this renderer, looked up once.</summary>
    public MeshFilter? Filter
    {
        get
        {
            if (_filter is null || _filter.destroyed) _filter = GetComponent<MeshFilter>();
            return _filter;
        }
    }

    public Mesh? Mesh => Filter?.sharedMesh;

    public override Bounds bounds
    {
        get
        {
            var mesh = Mesh;
            var local = mesh?.bounds ?? default;
            return RenderQuery.TransformBounds(local, transform.localToWorldMatrix);
        }
    }
}
