using System.Text;
using Lumivark.Engine.Platform;

namespace Lumivark.Core;

/// <summary>Callback of <see cref="FileTool.RecursionFileExecute"/>: one file's path.</summary>
public delegate void FileExecuteHandle(string path);

/// <summary>Folder and name helpers, text-encoding detection and conversion, recursive file walks.</summary>
public class FileTool
{
    public FileTool()
    {
    }

    /// <summary>Creates the parent folder of a file path, with all missing ancestors.</summary>
    public static void CreatFilePath(string filepath)
    {
        var folder = Path.GetDirectoryName(filepath);
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
        {
            Directory.CreateDirectory(folder);
        }
    }

    public static void CreatPath(string path)
    {
        if (!Directory.Exists(path))
        {
            Directory.CreateDirectory(path);
        }
    }

    /// <summary>Empties the folder (sub-folders with their content, then files); the folder stays.</summary>
    public static void DeleteDirectory(string path)
    {
        foreach (var dir in Directory.GetDirectories(path))
        {
            Directory.Delete(dir, true);
        }
        foreach (var file in Directory.GetFiles(path))
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// Empties the folder depth first, skipping silently whatever cannot be deleted. A symbolic
    /// link is removed as a link and never walked, so files of the folder it points to stay.
    /// </summary>
    public static void SafeDeleteDirectory(string path)
    {
        foreach (var dir in Directory.GetDirectories(path))
        {
            try
            {
                if (new DirectoryInfo(dir).LinkTarget != null)
                {
                    File.Delete(dir);
                    continue;
                }
                SafeDeleteDirectory(dir);
                Directory.Delete(dir);
            }
            catch (Exception)
            {
                // Best effort: what stays is left for the next clean-up.
            }
        }
        foreach (var file in Directory.GetFiles(path))
        {
            try
            {
                File.Delete(file);
            }
            catch (Exception)
            {
                // Best effort, as above.
            }
        }
    }

    /// <summary>Copies a folder tree without replacing existing files; a target inside the source is refused.</summary>
    public static void CopyDirectory(string sourcePath, string destinationPath)
    {
        CopyTree(sourcePath, destinationPath, false);
    }

    /// <summary>As <see cref="CopyDirectory"/>, but each entry that fails is skipped silently.</summary>
    public static void SafeCopyDirectory(string sourcePath, string destinationPath)
    {
        CopyTree(sourcePath, destinationPath, true);
    }

    public static string RemoveExpandName(string name) => PathTool.RemoveExtension(name);

    public static string GetExpandName(string name) => PathTool.Extension(name);

    public static string GetFileNameByPath(string path) => Path.GetFileName(path) ?? "";

    public static string GetFileNameBySring(string path)
    {
        var slash = path.LastIndexOf('/');
        return slash < 0 ? path : path.Substring(slash + 1);
    }

    public static string GetUpperPath(string path)
    {
        var slash = path.LastIndexOf('/');
        return slash < 0 ? "" : path.Substring(0, slash);
    }

    /// <summary>Moves an existing file to the full path newName; nothing when the file is missing.</summary>
    public static void ChangeFileName(string path, string newName)
    {
        if (File.Exists(path))
        {
            AtomicFile.Rename(path, newName);
        }
    }

    /// <summary>
    /// Rewrites a text file in another encoding (into destFile, or in place when it is empty). The
    /// new bytes replace the file in one move, so a failure keeps the old content.
    /// </summary>
    public static void ConvertFileEncoding(string sourceFile, string? destFile, Encoding targetEncoding)
    {
        var text = File.ReadAllText(sourceFile, GetEncodingType(sourceFile));
        var target = string.IsNullOrEmpty(destFile) ? sourceFile : destFile;
        var preamble = targetEncoding.GetPreamble();
        var body = targetEncoding.GetBytes(text);
        var bytes = new byte[preamble.Length + body.Length];
        preamble.CopyTo(bytes, 0);
        body.CopyTo(bytes, preamble.Length);
        FileUtils.WriteReplacing(target, bytes);
    }

    public static Encoding GetEncodingType(string FILE_NAME)
    {
        var fs = File.OpenRead(FILE_NAME);
        return GetEncodingType(fs);
    }

    /// <summary>
    /// Guesses a stream's text encoding: UTF-8 when its bytes are well-formed UTF-8, else by a
    /// byte-order mark, else the platform default. The stream is closed afterwards.
    /// </summary>
    public static Encoding GetEncodingType(FileStream fs)
    {
        using var reader = new BinaryReader(fs, Encoding.Default);
        var count = fs.Length > int.MaxValue ? 0 : (int)fs.Length;
        var bytes = reader.ReadBytes(count);
        bool isUtf8;
        try
        {
            isUtf8 = IsUTF8Bytes(bytes);
        }
        catch (InvalidDataException)
        {
            // Data that ends inside a sequence cannot be UTF-8 (a cut-off file, or UTF-16).
            isUtf8 = false;
        }
        if (isUtf8)
        {
            return Encoding.UTF8;
        }
        if (bytes.Length >= 3)
        {
            if (bytes[0] == 0xFF && bytes[1] == 0xFE && bytes[2] == 0x41)
            {
                return Encoding.Unicode;
            }
            if (bytes[0] == 0xFE && bytes[1] == 0xFF && bytes[2] == 0x00)
            {
                return Encoding.BigEndianUnicode;
            }
            if (bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF)
            {
                return Encoding.UTF8;
            }
        }
        return Encoding.Default;
    }

    /// <summary>
    /// Whether the bytes form UTF-8 sequences (lead bytes of up to six bytes; no overlong or range
    /// checks). Data that ends inside a sequence raises "非预期的byte格式".
    /// </summary>
    public static bool IsUTF8Bytes(byte[] data)
    {
        var counter = 1;
        foreach (var b in data)
        {
            if (counter == 1)
            {
                if (b >= 0x80)
                {
                    counter = System.Numerics.BitOperations.LeadingZeroCount((uint)(byte)~b) - 24;
                    if (counter == 1 || counter >= 7)
                    {
                        return false;
                    }
                }
            }
            else
            {
                if ((b & 0xC0) != 0x80)
                {
                    return false;
                }
                counter--;
            }
        }
        if (counter > 1)
        {
            throw new InvalidDataException("非预期的byte格式");
        }
        return true;
    }

    /// <summary>
    /// Calls handle for each file of the tree (with the extension when expandName is given), files
    /// of a folder before its sub-folders. A failure for one file is logged and the walk goes on.
    /// </summary>
    public static void RecursionFileExecute(string path, string? expandName, FileExecuteHandle handle)
    {
        foreach (var file in Directory.GetFiles(path))
        {
            try
            {
                if (expandName == null || file.EndsWith("." + expandName, StringComparison.Ordinal))
                {
                    handle(file);
                }
            }
            catch (Exception e)
            {
                EngineLog.Error("RecursionFileExecute Error :" + file + " Exception:" + e);
            }
        }
        foreach (var dir in Directory.GetDirectories(path))
        {
            RecursionFileExecute(dir, expandName, handle);
        }
    }

    public static List<string> GetAllFileNamesByPath(string path, string[]? expandNames)
    {
        var list = new List<string>();
        RecursionFind(list, path, expandNames);
        return list;
    }

    public static void RecursionFind(List<string> list, string path, string[]? expandNames)
    {
        foreach (var file in Directory.GetFiles(path))
        {
            if (ExpandFilter(file, expandNames))
            {
                list.Add(file);
            }
        }
        foreach (var dir in Directory.GetDirectories(path))
        {
            RecursionFind(list, dir, expandNames);
        }
    }

    /// <summary>
    /// null accepts every name; an empty list accepts only names without any "."; otherwise the
    /// name must end with "." + one of the entries.
    /// </summary>
    public static bool ExpandFilter(string name, string[]? expandNames)
    {
        if (expandNames == null)
        {
            return true;
        }
        if (expandNames.Length == 0)
        {
            return !name.Contains('.');
        }
        foreach (var expand in expandNames)
        {
            if (name.EndsWith("." + expand, StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }

    private static void CopyTree(string sourcePath, string destinationPath, bool safe)
    {
        FileUtils.RefuseCopyIntoItself(sourcePath, destinationPath);
        Directory.CreateDirectory(destinationPath);
        foreach (var entry in Directory.GetFileSystemEntries(sourcePath))
        {
            var target = Path.Join(destinationPath, Path.GetFileName(entry));
            try
            {
                if (Directory.Exists(entry))
                {
                    Directory.CreateDirectory(target);
                    CopyTree(entry, target, safe);
                }
                else
                {
                    FileUtils.CopyReplacing(entry, target, false);
                }
            }
            catch (Exception) when (safe)
            {
                // Safe copy: a failed entry is skipped.
            }
        }
    }
}
