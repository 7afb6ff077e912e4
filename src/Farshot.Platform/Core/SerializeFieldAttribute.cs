namespace Farshot.Platform;

/// <summary>Marks a private field as part of a component's saved state: <c>Instantiate</c> copies it like a public field.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute;

/// <summary>Marks a public field as runtime-only: <c>Instantiate</c> leaves it at its initial value on the copy.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RuntimeOnlyAttribute : Attribute;
