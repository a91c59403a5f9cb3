namespace Lumivark.Core;

/// <summary>Objects as bytes.</summary>
public class ByteTool
{
    /// <summary>
    /// The object's JSON text (<see cref="JsonUtils"/>) as UTF-8: deterministic, and the form the
    /// object digests are taken over.
    /// </summary>
    /// <exception cref="InvalidOperationException">The object could not be written (the cause is logged).</exception>
    public static byte[] Object2Bytes(object obj) => MD5Utils.Object2Bytes(obj);
}
