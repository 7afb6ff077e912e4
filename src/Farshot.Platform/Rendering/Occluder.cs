namespace Farshot.Platform;

/// <summary>
/// Marks its object as a solid block filling its transform's unit cube, upright (a firing position's rise, a
/// tower): a camera whose eye is above the block's top need not draw what lies wholly under that top and out of
/// its sight through it. The player stands on such a block for a whole mission, and from its middle the grass
/// and ground at its foot are hidden for tens of metres round.
/// </summary>
public sealed class Occluder : Behaviour, IRegistered
{
    internal int registrySlot = -1;
    int IRegistered.RegistrySlot { get => registrySlot; set => registrySlot = value; }

    /// <summary>
    /// The block in the world, or false when its transform turns it off the upright axes (a box tilted or turned by
    /// other than quarter turns fills less than the box round it, so that box's top hides nothing for sure).
    /// </summary>
    public bool TryGetBlock(out Bounds block)
    {
        var m = transform.localToWorldMatrix;
        block = RenderQuery.TransformBounds(new Bounds(Vector3.Zero, Vector3.One), m);
        // Each of the cube's axes must land on one world axis: two of a row's three parts zero.
        for (int row = 0; row < 3; row++)
        {
            var axis = row switch { 0 => new Vector3(m.M11, m.M12, m.M13), 1 => new Vector3(m.M21, m.M22, m.M23), _ => new Vector3(m.M31, m.M32, m.M33) };
            var a = Vector3.Abs(axis);
            float largest = MathF.Max(a.X, MathF.Max(a.Y, a.Z));
            if (largest <= 0f || a.X + a.Y + a.Z - largest > largest * 1e-4f) return false;
        }
        // And its up axis must stay up, so the top is the top.
        return MathF.Abs(m.M21) + MathF.Abs(m.M23) <= MathF.Abs(m.M22) * 1e-4f;
    }

    public override void OnEnable()
    {
        var reg = RenderRegistry.Current;
        if (reg is not null) RenderRegistry.Add(reg.occluders, this);
    }

    public override void OnDisable()
    {
        var reg = RenderRegistry.Current;
        if (reg is not null) RenderRegistry.Remove(reg.occluders, this);
    }
}
