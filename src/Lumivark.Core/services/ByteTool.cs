using System.Text;

namespace Lumivark.Core;

/// <summary>Objects as bytes.</summary>
public class ByteTool
{
    /// <summary>
    /// The object's JSON text (<see cref="JsonUtils"/>) as UTF-8: deterministic, and the form the
    /// object digests are taken over.
    /// </summary>
    /// <exception cref="InvalidOperationException">The object could not be written (the cause is logged).</exception>
    public static byte[] Object2Bytes(object obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var json = JsonUtils.ToJson(obj)
            ?? throw new InvalidOperationException("the object could not be written as JSON text: " + obj.GetType().FullName);
        return Encoding.UTF8.GetBytes(json);
    }
}
