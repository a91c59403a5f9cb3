namespace Lumivark.Core;

/// <summary>
/// Marks a public field or property that <see cref="JsonUtils"/> neither writes nor reads. Only this
/// exact attribute counts, not classes derived from it.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public class NotJsonSerializedAttribute : Attribute
{
}
