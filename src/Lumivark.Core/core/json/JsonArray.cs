namespace Lumivark.Core;

/// <summary>A list node of the JSON tree; the reader makes one per JSON array.</summary>
public class JsonArray : List<object?>
{
    public JsonArray()
    {
    }

    public JsonArray(int capacity) : base(capacity)
    {
    }

    /// <summary>The JSON text of the list, or "" when it cannot be written.</summary>
    public override string ToString() => JsonTextCodec.SerializeObject(this) ?? "";
}
