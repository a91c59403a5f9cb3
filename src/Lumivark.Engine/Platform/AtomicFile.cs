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
    public static void Write(string path, ReadOnlySpan<byte> data, bool flush = false, Action<string>? beforeReplace = null, bool removeStaleTemporaries = true) =>
        WriteThrough(path, data, flushBeforeMove: flush, flushAfterMove: false, beforeReplace, removeStaleTemporaries);

    /// <summary>
    /// As <see cref="Write"/> with flush, for a file that nobody takes as whole until its writer says so after this
    /// returns (a download that a record claims once written). The complete temporary is moved into place first and
    /// forced to the disk there: a killed process still never leaves a torn file under the name, as every byte is
    /// written before the move, while a power cut may, which is why the writer's claim must follow this call. One
    /// forced commit carries the file and its move, where a flush before the move leaves the folder change for the
    /// next file's flush; over thousands of small files that is most of the disk's time. A failure before the move
    /// leaves the previous file; one after it leaves the new file in place, not forced, and raises.
    /// </summary>
    public static void WriteThenFlushInPlace(string path, ReadOnlySpan<byte> data, Action<string>? beforeReplace = null, bool removeStaleTemporaries = true) =>
        WriteThrough(path, data, flushBeforeMove: false, flushAfterMove: true, beforeReplace, removeStaleTemporaries);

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

    private static void WriteThrough(string path, ReadOnlySpan<byte> data, bool flushBeforeMove, bool flushAfterMove, Action<string>? beforeReplace, bool removeStaleTemporaries)
    {
        var (stream, temp) = BeginWrite(path, removeStaleTemporaries);
        try
        {
            using (stream)
            {
                stream.Write(data);
                Commit(stream, temp, path, flushBeforeMove, beforeReplace);
                if (flushAfterMove)
                {
                    stream.Flush(true);
                }
            }
        }
        catch
        {
            TryDelete(temp);
            throw;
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
