#pragma warning disable RS0030 // The one writer the ban points every other file write to.

namespace Lumivark.Engine.Platform;

/// <summary>
/// The one place that writes files. A whole-file write goes to a sibling temporary file of its
/// own (".name.{guid}.tmp") and replaces the target in a single move, so a reader or a killed
/// process never sees a torn file and two writers never share a temporary. A file written piece
/// by piece (a log) is created exclusively, never replacing another.
/// </summary>
public static class AtomicFile
{
    /// <summary>Suffix of the temporary files written before a move into place.</summary>
    public const string TemporarySuffix = ".tmp";

    private const int c_maxOwnNameInTemporary = 64;

    /// <summary>
    /// Replaces the file with the bytes. flush forces them to the disk before the move.
    /// beforeReplace (a caller's fault hook) runs with the temporary path once it is complete,
    /// before it replaces the target; what it throws fails the write. The parent folder must
    /// exist. Failures raise, and leave the previous file and no temporary behind. removeStaleTemporaries false skips
    /// the look for the target's stale temporaries, for a writer that cleared the folder of them itself.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> data, bool flush = false, Action<string>? beforeReplace = null, bool removeStaleTemporaries = true)
    {
        var (stream, temp) = BeginWrite(path, removeStaleTemporaries);
        try
        {
            using (stream)
            {
                stream.Write(data);
                Commit(stream, temp, path, flush, beforeReplace);
            }
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Forces a file already in place to the disk, unchanged: for files written without flush whose writer claims them
    /// only afterwards (downloads a record claims). Forced together, from several threads, such files share the disk's
    /// commits, where a flush inside each write costs a commit of its own. Raises when the file is missing or cannot be
    /// opened for writing.
    /// </summary>
    public static void FlushToDisk(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        stream.Flush(true);
    }

    /// <summary>
    /// Copies a file through a temporary file, so a failed copy never leaves a torn target. An
    /// existing target without overwrite raises the platform's error and stays as it was.
    /// </summary>
    public static void Copy(string source, string target, bool overwrite, Action<string>? beforeReplace = null)
    {
        if (!overwrite && File.Exists(target))
        {
            // Let the platform raise its own "file exists" error.
            File.Copy(source, target, false);
            return;
        }
        RemoveStaleTemporaries(target);
        var temp = TemporaryFor(target);
        try
        {
            File.Copy(source, temp, false);
            using (new FileStream(temp, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete))
            {
                beforeReplace?.Invoke(temp);
                File.Move(temp, target, overwrite);
            }
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Gives an existing file another full path in one step; raises when newPath exists.</summary>
    public static void Rename(string path, string newPath) => File.Move(path, newPath, false);

    /// <summary>
    /// A new file opened for writing, others may read it. Raises (an IOException) when the path
    /// exists, so an earlier file of that name is never replaced or appended to.
    /// </summary>
    public static FileStream CreateNew(string path) => new(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read);

    /// <summary>A fresh temporary path beside the target, named after it.</summary>
    public static string TemporaryFor(string path)
    {
        var folder = Path.GetDirectoryName(path) ?? "";
        var name = TemporaryPrefix(path) + Guid.NewGuid().ToString("N") + TemporarySuffix;
        return folder.Length == 0 ? name : Path.Combine(folder, name);
    }

    /// <summary>
    /// Deletes the temporary files that writes of this target left when the process died before
    /// they were moved into place. One still open belongs to a write in progress and is kept.
    /// </summary>
    public static void RemoveStaleTemporaries(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? "";
        var prefix = TemporaryPrefix(path);
        string[] candidates;
        try
        {
            if (!Directory.Exists(folder))
            {
                return;
            }
            candidates = Directory.GetFiles(folder, prefix + "*" + TemporarySuffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        foreach (var candidate in candidates)
        {
            var guid = Path.GetFileName(candidate).AsSpan(prefix.Length);
            if (guid.Length != 32 + TemporarySuffix.Length || !Guid.TryParseExact(guid[..32], "N", out _))
            {
                continue;
            }
            try
            {
                // Opening it alone proves no write holds it; it goes when this handle closes.
                using var stale = new FileStream(candidate, FileMode.Open, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // In use by a write in progress, or not ours to delete.
            }
        }
    }

    private static (FileStream Stream, string Temp) BeginWrite(string path, bool removeStaleTemporaries)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (removeStaleTemporaries)
        {
            RemoveStaleTemporaries(path);
        }
        var temp = TemporaryFor(path);
        // Held open until it is in place, so another write's clean-up sees it is not stale.
        return (new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.Read | FileShare.Delete), temp);
    }

    private static void Commit(FileStream stream, string temp, string path, bool flush, Action<string>? beforeReplace)
    {
        stream.Flush(flush);
        beforeReplace?.Invoke(temp);
        File.Move(temp, path, true);
    }

    private static string TemporaryPrefix(string path)
    {
        // The target's name is cut short so that a long (but legal) name still leaves room.
        var own = Path.GetFileName(path);
        if (own.Length > c_maxOwnNameInTemporary)
        {
            own = own.Substring(0, c_maxOwnNameInTemporary);
        }
        return "." + own + ".";
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left behind; the next write of the target removes it.
        }
    }
}
