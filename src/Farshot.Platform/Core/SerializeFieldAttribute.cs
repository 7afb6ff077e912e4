namespace Farshot.Platform;

/// <summary>Marks a private field as part of a component's saved state: <c>Instantiate</c> copies it like a public field.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute;

/// <summary>Marks a public field as runtime-only: <c>Instantiate</c> leaves it at its initial value on the copy.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RuntimeOnlyAttribute : Attribute;

/// <summary>
/// Marks a saved array as data every copy shares, as copies share meshes and clips: <c>Instantiate</c> hands the
/// copy the same array instead of a new one. Only for arrays that are replaced whole, never written into.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SharedByCopiesAttribute : Attribute;
