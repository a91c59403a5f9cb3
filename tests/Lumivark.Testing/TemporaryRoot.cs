using Lumivark.Engine;
using Lumivark.Engine.Platform;

namespace Lumivark.Testing;

/// <summary>A fresh folder under the system's temporary folder, removed with everything in it on dispose.</summary>
public sealed class TemporaryRoot : IDisposable
{
    private readonly bool m_asFolders;

    /// <param name="prefix">The start of the folder's name.</param>
    /// <param name="asFolders">
    /// Point every engine folder below it for a test without a host; disposing then returns every
    /// static state to its first state.
    /// </param>
    public TemporaryRoot(string prefix = "lumivark-", bool asFolders = false)
    {
        Path = Directory.CreateTempSubdirectory(prefix).FullName;
        m_asFolders = asFolders;
        if (asFolders)
        {
            Folders.UseRoot(Path);
        }
    }

    public string Path { get; }

    public string PathOf(string relative) => System.IO.Path.Combine(Path, relative);

    /// <summary>Writes a text file below the root, making its folders; gives its full path.</summary>
    public string Write(string relative, string text)
    {
        var p = PathOf(relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(p)!);
        File.WriteAllText(p, text);
        return p;
    }

    /// <summary>Writes a file of bytes below the root, making its folders; gives its full path.</summary>
    public string WriteBytes(string relative, params byte[] bytes)
    {
        var p = PathOf(relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(p)!);
        File.WriteAllBytes(p, bytes);
        return p;
    }

    /// <summary>Files left anywhere below the root whose name marks them as temporary write files.</summary>
    public string[] TempLeftovers() => Directory.GetFiles(Path, "*.tmp", SearchOption.AllDirectories);

    public void Dispose()
    {
        if (m_asFolders)
        {
            StaticResets.ResetAll();
        }
        try
        {
            Directory.Delete(Path, true);
        }
        catch (IOException)
        {
            // A file still held by a closing stream is left to the system's temporary clean-up.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
