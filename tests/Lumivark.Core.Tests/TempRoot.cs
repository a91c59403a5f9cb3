using Lumivark.Engine.Platform;

namespace Lumivark.Core.Tests;

/// <summary>A fresh temporary folder that all engine folders point below; removed on dispose.</summary>
internal sealed class TempRoot : IDisposable
{
    public TempRoot()
    {
        Root = Path.Combine(Path.GetTempPath(), "lumivark-files-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Folders.UseRoot(Root);
    }

    public string Root { get; }

    public string PathOf(string relative) => Path.Combine(Root, relative);

    public string Write(string relative, string text)
    {
        var p = PathOf(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, text);
        return p;
    }

    public string WriteBytes(string relative, params byte[] bytes)
    {
        var p = PathOf(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllBytes(p, bytes);
        return p;
    }

    /// <summary>Files left in a folder tree whose name marks them as temporary write files.</summary>
    public string[] TempLeftovers() =>
        Directory.GetFiles(Root, "*.tmp", SearchOption.AllDirectories);

    public void Dispose()
    {
        Folders.Reset();
        FileUtils.Reset();
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}
