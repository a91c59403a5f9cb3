using System.Text;
using Lumivark.Engine;
using Lumivark.Engine.Assets;
using Lumivark.Engine.Platform;

namespace Lumivark.Core;

/// <summary>Whole-file reads and writes, copies, moves and deletes.</summary>
public class FileUtils
{
    private static readonly UTF8Encoding s_utf8NoBom = new(false);

    // Fault injection for tests: runs after the temporary file is complete, before it replaces
    // the target, so a test can fail a write at its most delicate point.
    internal static Action<string>? s_beforeReplace;

    // Fault injection for tests: runs before a file written unforced is forced to the disk.
    internal static Action<string>? s_beforeForce;

    // Tests count the whole-file reads of a path through it.
    internal static Action<string>? s_onRead;

    static FileUtils()
    {
        StaticResets.Register(Reset);
    }

    public FileUtils()
    {
    }

    /// <summary>The whole file as text: UTF-8 unless a byte-order mark names another Unicode form.</summary>
    public static string LoadTextFileByPath(string path)
    {
        if (!File.Exists(path))
        {
            throw new FileNotFoundException("LoadTextFileByPath Exception path dont exists ! : " + path, path);
        }
        s_onRead?.Invoke(path);
        return File.ReadAllText(path, Encoding.UTF8);
    }

    public static byte[] LoadByteFileByPath(string path)
    {
        if (!File.Exists(path))
        {
            throw new FileNotFoundException("LoadByteFileByPath Exception path dont exists ! : " + path, path);
        }
        return File.ReadAllBytes(path);
    }

    public static string[] LoadTextFileLineByPath(string path)
    {
        if (!File.Exists(path))
        {
            throw new FileNotFoundException("LoadTextFileLineByPath Exception path dont exists ! : " + path, path);
        }
        return File.ReadAllLines(path, Encoding.UTF8);
    }

    /// <summary>Writes the text as UTF-8 without a byte-order mark; never throws.</summary>
    public static bool CreateTextFile(string path, string _data) => CreateTextFile(path, _data, forced: true);

    /// <inheritdoc cref="CreateTextFile(string, string)"/>
    /// <param name="forced">
    /// False for a copy that its reader checks against its source and writes again when it is lost or torn: moved
    /// into place without waiting for the disk.
    /// </param>
    internal static bool CreateTextFile(string path, string _data, bool forced) =>
        CreateFile(path, s_utf8NoBom.GetBytes(_data ?? ""), removeStaleTemporaries: true, forced);

    /// <summary>
    /// Writes the bytes as the whole file, creating missing parent folders. The new content goes to
    /// a temporary file first and replaces the old one in a single move, so a failed write leaves
    /// the previous file intact. Never throws: failures are logged and give false.
    /// </summary>
    public static bool CreateFile(string path, byte[] _data) => CreateFile(path, _data, removeStaleTemporaries: true);

    /// <inheritdoc cref="CreateFile(string, byte[])"/>
    /// <param name="removeStaleTemporaries">False for a writer that cleared the folder of stale temporaries itself.</param>
    /// <param name="forced">
    /// False for a file nothing takes until the caller has forced it to the disk (<see cref="ForceToDisk"/>) and then
    /// claims it: moved into place unforced.
    /// </param>
    internal static bool CreateFile(string path, byte[] _data, bool removeStaleTemporaries, bool forced = true)
    {
        if (string.IsNullOrEmpty(path))
        {
            return false;
        }
        var folder = "";
        try
        {
            folder = Path.GetDirectoryName(path) ?? "";
            if (folder.Length > 0 && !Directory.Exists(folder))
            {
                Directory.CreateDirectory(folder);
            }
        }
        catch (Exception e)
        {
            EngineLog.Error("CreateDirectory fail: " + folder + "\n Path:" + path + "  ---:" + e);
            return false;
        }
        try
        {
            AtomicFile.Write(path, _data ?? [], forced, s_beforeReplace, removeStaleTemporaries);
            return true;
        }
        catch (Exception e)
        {
            EngineLog.Error("File written fail: " + path + "  ---:" + e);
            return false;
        }
    }

    /// <summary>Forces a file written unforced to the disk, unchanged. Never throws: failures are logged and give false.</summary>
    internal static bool ForceToDisk(string path)
    {
        try
        {
            s_beforeForce?.Invoke(path);
            AtomicFile.FlushToDisk(path);
            return true;
        }
        catch (Exception e)
        {
            EngineLog.Error("File flush fail: " + path + "  ---:" + e);
            return false;
        }
    }

    /// <summary>Deletes the file when it exists; true also when there was none. Never throws.</summary>
    public static bool DeleteFile(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }
            return true;
        }
        catch (Exception e)
        {
            EngineLog.Error("File delete fail: " + path + "  ---:" + e);
            return false;
        }
    }

    /// <summary>
    /// Copies a file, creating the target's folder. Two spellings of one file (compared as full
    /// paths) do nothing, so a move can never delete the file it just "copied" onto itself.
    /// </summary>
    public static void CopyFile(string oldFilePath, string newFilePath, bool overwrite)
    {
        if (!File.Exists(oldFilePath))
        {
            throw new FileNotFoundException("no source file:" + oldFilePath, oldFilePath);
        }
        if (IsSamePath(oldFilePath, newFilePath))
        {
            return;
        }
        FileTool.CreatFilePath(newFilePath);
        CopyReplacing(oldFilePath, newFilePath, overwrite);
    }

    public static void MoveFile(string oldFilePath, string newFilePath, bool overwrite)
    {
        if (File.Exists(oldFilePath) && IsSamePath(oldFilePath, newFilePath))
        {
            return;
        }
        CopyFile(oldFilePath, newFilePath, overwrite);
        DeleteFile(oldFilePath);
    }

    /// <summary>
    /// Copies every file under oldDirectory to the same relative place under newDirectory. A target
    /// inside the source (or the source itself) is refused: the copy would feed on itself.
    /// </summary>
    public static void CopyDirectory(string oldDirectory, string newDirectory, bool overwrite)
    {
        var from = PathTool.ToSlash(oldDirectory);
        if (!Directory.Exists(from))
        {
            throw new DirectoryNotFoundException("CopyDirectory No oldDirectory:" + from);
        }
        var to = PathTool.ToSlash(newDirectory);
        if (!from.EndsWith('/'))
        {
            from += "/";
        }
        if (!to.EndsWith('/'))
        {
            to += "/";
        }
        RefuseCopyIntoItself(from, to);
        var files = PathTool.GetDirectoryFilePath(from, null, true);
        foreach (var file in files)
        {
            var f = PathTool.ToSlash(file);
            // Every listed file starts with from; replacing only that prefix keeps a folder of the
            // same name deeper down in place.
            var target = f.StartsWith(from, StringComparison.Ordinal)
                ? to + f.Substring(from.Length)
                : f.Replace(from, to, StringComparison.Ordinal);
            FileTool.CreatFilePath(target);
            CopyReplacing(f, target, overwrite);
        }
    }

    /// <summary>
    /// Reads the file into a new texture of the given size; a PNG file replaces the size and pixels
    /// with its own, anything else leaves the blank texture (and logs why).
    /// </summary>
    public static Texture ReadTextureByFile(string path, int width, int height)
    {
        // A missing file raises the platform's error; an undecodable one leaves the blank texture.
        var bytes = File.ReadAllBytes(path);
        var texture = new Texture(width, height);
        texture.LoadImage(bytes);
        return texture;
    }

    /// <summary>The file's digest in the per-byte hexadecimal form; "" when the file is missing, an error for a folder.</summary>
    public static string GetFileMD5(string filePath) => FileDigest.OfFile(filePath, static m => Console.WriteLine(m));

    /// <summary>Back to the first state; for tests.</summary>
    internal static void Reset()
    {
        s_beforeReplace = null;
        s_beforeForce = null;
        s_onRead = null;
    }

    /// <summary>Writes bytes to a sibling temporary file, forced to the disk, and moves it over the target in one step.</summary>
    internal static void WriteReplacing(string path, ReadOnlySpan<byte> data, bool removeStaleTemporaries = true) =>
        AtomicFile.Write(path, data, flush: true, s_beforeReplace, removeStaleTemporaries);

    /// <summary>
    /// Copies through a sibling temporary file, so a failed copy never leaves a torn target. An
    /// existing target without overwrite raises the platform's error and stays as it was.
    /// </summary>
    internal static void CopyReplacing(string source, string target, bool overwrite) => AtomicFile.Copy(source, target, overwrite, s_beforeReplace);

    internal static bool IsSamePath(string a, string b)
    {
        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
            ? StringComparison.OrdinalIgnoreCase
            : StringComparison.Ordinal;
        return string.Equals(FullPathOf(a), FullPathOf(b), comparison);
    }

    /// <summary>Raises when the target folder is the source folder or lies inside it.</summary>
    internal static void RefuseCopyIntoItself(string sourceFolder, string targetFolder)
    {
        // Links are resolved, so a target reached through a link into the source is refused too.
        var source = SafeName.RealPath(sourceFolder) + Path.DirectorySeparatorChar;
        var target = SafeName.RealPath(targetFolder) + Path.DirectorySeparatorChar;
        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
            ? StringComparison.OrdinalIgnoreCase
            : StringComparison.Ordinal;
        if (target.StartsWith(source, comparison))
        {
            throw new IOException("CopyDirectory target inside source: " + sourceFolder + " -> " + targetFolder);
        }
    }

    private static string FullPathOf(string path)
    {
        return Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
    }

    internal static string TempSibling(string path) => AtomicFile.TemporaryFor(path);
}
