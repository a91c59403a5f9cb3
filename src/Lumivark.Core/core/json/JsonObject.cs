using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Lumivark.Core;

/// <summary>
/// A map node with object keys over an insertion-ordered dictionary. The reader makes plain maps;
/// this class is for code that builds trees by hand and wants entries by position too.
/// </summary>
public class JsonObject : IDictionary<object, object?>
{
    private readonly OrderedDictionary<object, object?> _members;

    public JsonObject()
    {
        _members = new OrderedDictionary<object, object?>();
    }

    public JsonObject(IEqualityComparer<object> comparer)
    {
        _members = new OrderedDictionary<object, object?>(comparer);
    }

    public object? this[object key]
    {
        get => _members[key];
        set => _members[key] = value;
    }

    public ICollection<object> Keys => _members.Keys;

    public ICollection<object?> Values => _members.Values;

    public int Count => _members.Count;

    public bool IsReadOnly => false;

    /// <summary>The value of the entry at <paramref name="index"/> in insertion order.</summary>
    public object? GetValueAt(int index)
    {
        if ((uint)index >= (uint)_members.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index));
        }
        return _members.GetAt(index).Value;
    }

    public void Add(object key, object? value) => _members.Add(key, value);

    public void Add(KeyValuePair<object, object?> item) => _members.Add(item.Key, item.Value);

    public void Clear() => _members.Clear();

    public bool Contains(KeyValuePair<object, object?> item) =>
        _members.TryGetValue(item.Key, out var value) && Equals(value, item.Value);

    public bool ContainsKey(object key) => _members.ContainsKey(key);

    public void CopyTo(KeyValuePair<object, object?>[] array, int arrayIndex) =>
        ((ICollection<KeyValuePair<object, object?>>)_members).CopyTo(array, arrayIndex);

    public IEnumerator<KeyValuePair<object, object?>> GetEnumerator() => _members.GetEnumerator();

    public bool Remove(object key) => _members.Remove(key);

    public bool Remove(KeyValuePair<object, object?> item) => Contains(item) && _members.Remove(item.Key);

    public bool TryGetValue(object key, [MaybeNullWhen(false)] out object? value) => _members.TryGetValue(key, out value);

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>The JSON text of the map; null when it cannot be written.</summary>
    public override string? ToString() => JsonTextCodec.SerializeObject(this);
}
