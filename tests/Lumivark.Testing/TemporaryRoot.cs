namespace Lumivark.Testing;

/// <summary>A fresh folder under the system's temporary folder, removed with everything in it on dispose.</summary>
public sealed class TemporaryRoot : IDisposable
{
    public TemporaryRoot(string prefix = "lumivark-")
    {
        Path = Directory.CreateTempSubdirectory(prefix).FullName;
    }

    public string Path { get; }

    public string PathOf(string relative) => System.IO.Path.Combine(Path, relative);

    public void Dispose()
    {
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
