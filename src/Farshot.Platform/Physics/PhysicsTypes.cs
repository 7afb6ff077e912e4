namespace Farshot.Platform;

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the physics step (mass matters).</summary>
    Force,
    /// <summary>An acceleration applied over the step (mass ignored).</summary>
    Acceleration,
    /// <summary>An instant push in newton-seconds (mass matters).</summary>
    Impulse,
    /// <summary>An instant change of velocity (mass ignored).</summary>
    VelocityChange,
}

/// <summary>Which sides of a character controller touched something during its last move.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>How two touching surfaces combine their friction or bounciness.</summary>
public enum PhysicMaterialCombine
{
    Average,
    Minimum,
    Multiply,
    Maximum,
}

/// <summary>Surface settings of a collider: friction and bounciness, with how they combine with the other surface.</summary>
public sealed class PhysicMaterial : NamedObject
{
    public float dynamicFriction = 0.6f;
    public float staticFriction = 0.6f;
    public float bounciness;
    public PhysicMaterialCombine frictionCombine = PhysicMaterialCombine.Average;
    public PhysicMaterialCombine bounceCombine = PhysicMaterialCombine.Average;

    public PhysicMaterial() { }

    public PhysicMaterial(string name) => this.name = name;

    internal static float Combine(float a, float b, PhysicMaterialCombine mode) => mode switch
    {
        PhysicMaterialCombine.Minimum => MathF.Min(a, b),
        PhysicMaterialCombine.Multiply => a * b,
        PhysicMaterialCombine.Maximum => MathF.Max(a, b),
        _ => (a + b) * 0.5f,
    };
}

/// <summary>What a ray hit: the point, the surface normal there, the distance along the ray and the collider.</summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    internal Collider? _collider;

    public readonly Collider collider => _collider!;
    /// <summary>The rigid body the collider belongs to, if any.</summary>
    public readonly Rigidbody? rigidbody => _collider?.attachedRigidbody;
    /// <summary>The rigid body's transform when the collider belongs to one, else the collider's own: the "hit body".</summary>
    public readonly Transform transform => (_collider?.attachedRigidbody?.transform ?? _collider?.transform)!;
}

/// <summary>One point where two colliders touch.</summary>
public struct ContactPoint
{
    public Vector3 point;
    public Vector3 normal;
    public float separation;
    internal Collider? _this, _other;
    public readonly Collider thisCollider => _this!;
    public readonly Collider otherCollider => _other!;
}

/// <summary>A contact as the game sees it in OnCollisionEnter: the other collider, its body and how hard they met.</summary>
public sealed class Collision
{
    internal Collider? _collider;
    internal ContactPoint[] _contacts = [];

    public Collider collider => _collider!;
    public Rigidbody? rigidbody => _collider?.attachedRigidbody;
    public Transform transform => (_collider?.attachedRigidbody?.transform ?? _collider?.transform)!;
    public GameObject gameObject => transform.gameObject;
    /// <summary>Velocity of the other body relative to this one at the moment they met.</summary>
    public Vector3 relativeVelocity { get; internal set; }
    public Vector3 impulse { get; internal set; }
    public ContactPoint[] contacts => _contacts;
    public int contactCount => _contacts.Length;
    public ContactPoint GetContact(int index) => _contacts[index];
}
