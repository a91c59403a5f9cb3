namespace Lumivark.Core;

/// <summary>
/// The codec's hook for values that are neither maps, lists, texts, numbers nor truth values.
/// </summary>
public interface IJsonValueStrategy
{
    /// <summary>Gives the node to write in place of <paramref name="input"/>; false when it cannot be written.</summary>
    bool TrySerializeNonPrimitiveObject(object? input, out object? output);

    /// <summary>Converts a read node to <paramref name="type"/>.</summary>
    object? DeserializeObject(object? value, Type type);
}
