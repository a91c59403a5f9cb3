using System.Globalization;
using System.Text;
using Lumivark.Engine;
using Lumivark.Engine.Platform;

namespace Lumivark.Core;

/// <summary>
/// The game's persistent key/value saves: one table per record file, each value stored as the
/// converter's text, each file headed by the digest of its body so that outside edits can be found.
/// </summary>
/// <remarks>
/// File: four decimal digits giving the digest's length ("0024"), the Base64 MD5 of the body's
/// UTF-8 bytes, then the body. Tables are cached by file name alone, so a caller that changes the
/// folder or the converter calls <see cref="Clear"/> first. Main thread only.
/// </remarks>
public class SaveRecordManager
{
    private const string c_asideExtension = ".corrupt";
    private static readonly UTF8Encoding s_utf8 = new(false);

    private static SaveRecordManager? s_standard;

    private readonly Dictionary<string, Dictionary<string, string>> allRecords = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string?> allFileMD5Cache = new(StringComparer.Ordinal);
    // Files whose body could not be read, by the path read: such a file is copied aside before a
    // save replaces it, so its data are never silently lost to a fresh table.
    private readonly Dictionary<string, string> m_unreadable = new(StringComparer.Ordinal);
    private readonly string persistentDataPath;
    private IRecordConverter converter = new JsonRecordConverter();
    private string customDirectory = "";

    static SaveRecordManager()
    {
        StaticResets.Register(Reset);
    }

    public SaveRecordManager()
        : this(Folders.PersistentData)
    {
    }

    internal SaveRecordManager(string persistentDataPath)
    {
        this.persistentDataPath = persistentDataPath;
    }

    /// <summary>The shared instance the whole game uses; made on first use, under the persistent folder of that moment.</summary>
    public static SaveRecordManager standard => s_standard ??= new SaveRecordManager();

    /// <summary>Puts later files in a sub-folder; null or "" means none. A name that is not one plain folder name is refused.</summary>
    public SaveRecordManager SetCustomDirectory(string? dirName)
    {
        if (!string.IsNullOrEmpty(dirName) && !StoredName.IsPlain(dirName))
        {
            EngineLog.Error("SaveRecordManager refused the folder name: " + dirName);
            return this;
        }
        customDirectory = dirName ?? "";
        return this;
    }

    public string GetCustomDirectory() => customDirectory;

    public SaveRecordManager SetRecordConverter(IRecordConverter converter)
    {
        ArgumentNullException.ThrowIfNull(converter);
        this.converter = converter;
        return this;
    }

    public T GetRecord<T>(string fileName, string key, T defaultValue)
    {
        var value = GetRecord(fileName, key, typeof(T), defaultValue);
        if (value == null)
        {
            return defaultValue;
        }
        if (value is T typed)
        {
            return typed;
        }
        EngineLog.Error("Record value of " + fileName + "/" + key + " is a " + value.GetType().FullName + ", not a " + typeof(T).FullName);
        return defaultValue;
    }

    /// <summary>The stored value of key as <paramref name="dataType"/>; defaultValue when absent or when the text does not convert.</summary>
    public object? GetRecord(string fileName, string key, Type dataType, object? defaultValue)
    {
        var content = GetRecordStringData(fileName, key);
        if (string.IsNullOrEmpty(content))
        {
            return defaultValue;
        }
        try
        {
            return converter.String2Object(dataType, content);
        }
        catch (Exception e)
        {
            EngineLog.Error(e.ToString());
            return defaultValue;
        }
    }

    /// <summary>The stored value text of key, or null. The file is read once and then served from the cache.</summary>
    public string? GetRecordStringData(string fileName, string key)
    {
        if (!CheckName(fileName))
        {
            return null;
        }
        try
        {
            if (!allRecords.TryGetValue(fileName, out var table))
            {
                table = ReadTable(fileName, false, out var md5);
                allRecords[fileName] = table;
                allFileMD5Cache[fileName] = md5;
            }
            return table.TryGetValue(key, out var value) ? value : null;
        }
        catch (Exception e)
        {
            // Nothing is cached, so the next call reads the file again.
            EngineLog.Error(e.ToString());
            return null;
        }
    }

    /// <summary>
    /// Stores the value's text under key. With isAutoSave the file is written and its new digest
    /// given; without, the change waits in the cache for a later save and null is given. A failed
    /// write gives null and leaves the cached digest as it was.
    /// </summary>
    public string? SaveRecord(string fileName, string key, object? value, bool isAutoSave)
    {
        if (!CheckName(fileName))
        {
            return null;
        }
        if (!allRecords.TryGetValue(fileName, out var table))
        {
            // Unlike a read, errors here reach the caller: a save must not go on from a file it could not read.
            table = ReadTable(fileName, true, out var md5);
            allRecords[fileName] = table;
            allFileMD5Cache[fileName] = md5;
        }
        var text = converter.Object2String(value);
        if (text == null && value != null)
        {
            EngineLog.Error("Record value of " + fileName + "/" + key + " could not be written as text: " + value.GetType().FullName);
            return null;
        }
        table[key] = text ?? "";
        if (!isAutoSave)
        {
            return null;
        }
        var digest = Save2File(fileName, table);
        if (digest != null)
        {
            allFileMD5Cache[fileName] = digest;
        }
        return digest;
    }

    /// <summary>
    /// Writes the table (the cached one when null) as the whole file and gives its digest; null when
    /// nothing could be written. The digest cache is not changed by a write; after a failed write of
    /// the cached table, both caches hold what the file holds.
    /// </summary>
    public string? Save2File(string fileName, Dictionary<string, string>? fileContent)
    {
        if (!CheckName(fileName))
        {
            return null;
        }
        if (fileContent == null && !allRecords.TryGetValue(fileName, out fileContent))
        {
            EngineLog.Error("No file to Save:" + fileName);
            return null;
        }
        var body = converter.Object2String(fileContent);
        if (body == null)
        {
            EngineLog.Error("Record file could not be written as text: " + fileName);
            return ForgetUnsaved(fileName, fileContent);
        }
        var digest = MD5Utils.GetMD5Base64(s_utf8.GetBytes(body));
        var text = digest.Length.ToString(CultureInfo.InvariantCulture).PadLeft(4, '0') + digest + body;
        var path = GetFilePath(fileName);
        if (!KeepUnreadableAside(fileName, path))
        {
            return ForgetUnsaved(fileName, fileContent);
        }
        // Written through a temporary file moved into place: a crash leaves the old file or the new one.
        if (!FileUtils.CreateTextFile(path, text))
        {
            return ForgetUnsaved(fileName, fileContent);
        }
        m_unreadable.Remove(fileName);
        return digest;
    }

    // A cached table that could not be saved would go on serving values the file does not hold: it
    // is read again from the file, and left uncached when that fails too.
    private string? ForgetUnsaved(string fileName, Dictionary<string, string> written)
    {
        if (!allRecords.TryGetValue(fileName, out var cached) || !ReferenceEquals(cached, written))
        {
            return null;
        }
        allRecords.Remove(fileName);
        allFileMD5Cache.Remove(fileName);
        try
        {
            allRecords[fileName] = ReadTable(fileName, false, out var md5);
            allFileMD5Cache[fileName] = md5;
        }
        catch (Exception e)
        {
            EngineLog.Error(e.ToString());
        }
        return null;
    }

    /// <summary>The cached digest of the file, or null when the file is not cached.</summary>
    public string? GetSaveFileMD5(string fileName)
    {
        return fileName != null && allFileMD5Cache.TryGetValue(fileName, out var md5) ? md5 : null;
    }

    /// <summary>Drops the file from the caches and deletes it.</summary>
    public void DeleteRecord(string fileName)
    {
        if (!CheckName(fileName))
        {
            return;
        }
        allRecords.Remove(fileName);
        allFileMD5Cache.Remove(fileName);
        m_unreadable.Remove(fileName);
        FileUtils.DeleteFile(GetFilePath(fileName));
    }

    /// <summary>Clears the caches and deletes the record folder with everything in it.</summary>
    public void DeleteAllRecord()
    {
        Clear();
        var dir = GetFileDir();
        try
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, true);
            }
        }
        catch (Exception e)
        {
            EngineLog.Error("Record folder could not be deleted: " + dir + "\n" + e);
        }
    }

    /// <summary>Clears the caches; the files stay.</summary>
    public void Clear()
    {
        allRecords.Clear();
        allFileMD5Cache.Clear();
        m_unreadable.Clear();
    }

    /// <summary>The record file of a plain file name; a name that could leave the folder raises.</summary>
    public string GetFilePath(string fileName)
    {
        if (!StoredName.IsPlain(fileName))
        {
            throw new ArgumentException("Not a plain record file name: " + fileName, nameof(fileName));
        }
        return GetFileDir() + "/" + fileName + converter.GetFileExtend();
    }

    public string GetFileDir()
    {
        var dir = persistentDataPath + "/" + converter.GetSaveDirectoryName();
        return string.IsNullOrEmpty(customDirectory) ? dir : dir + "/" + customDirectory;
    }

    /// <summary>
    /// The body of the file, split from its header; md5 is the header's digest. A missing file
    /// gives null; an empty one "" with md5 "". A header that does not parse is logged and the whole
    /// text is the body, md5 null. The digest is not compared with the body here.
    /// </summary>
    public string? GetFileTextData(string fileName, out string? md5)
    {
        md5 = null;
        if (!CheckName(fileName))
        {
            return null;
        }
        return GetFileTextDataAt(GetFilePath(fileName), fileName, out md5);
    }

    /// <summary>
    /// Checks every record file's body against its header; true when all agree. A file without a
    /// header passes when its text has 3 or more characters. Two files with one name (in different
    /// sub-folders or with different extensions) fail the check. Changes nothing and never throws.
    /// </summary>
    public bool CheckSaveFileMD5(out Dictionary<string, string?> fileMd5s)
    {
        var found = new Dictionary<string, string?>(StringComparer.Ordinal);
        fileMd5s = found;
        var result = true;
        var listed = ForEachRecordFile((name, path) =>
        {
            var text = GetFileTextDataAt(path, name, out var md5);
            found.Add(name, md5);
            if (!string.IsNullOrEmpty(md5))
            {
                var computed = MD5Utils.GetMD5Base64(s_utf8.GetBytes(text ?? ""));
                if (!string.Equals(computed, md5, StringComparison.Ordinal))
                {
                    EngineLog.Error("文件：" + name + " md5不正确:" + md5 + " md5New:" + computed + "\n" + text);
                    result = false;
                }
            }
            else if (text != null && text.Length < 3)
            {
                result = false;
            }
        });
        return listed && result;
    }

    /// <summary>Every record file's name (without extension) and the digest of its header (null when none). Never throws.</summary>
    public Dictionary<string, string?> GetAllFileNameMD5()
    {
        var found = new Dictionary<string, string?>(StringComparer.Ordinal);
        ForEachRecordFile((name, path) =>
        {
            GetFileTextDataAt(path, name, out var md5);
            found.Add(name, md5);
        });
        return found;
    }

    internal static void Reset() => s_standard = null;

    /// <summary>
    /// Calls visit for each record file under the folder, sub-folders included, each by its own
    /// path. False when a file could not be visited or a name came twice (the second is skipped).
    /// </summary>
    private bool ForEachRecordFile(Action<string, string> visit)
    {
        var dir = GetFileDir();
        if (!Directory.Exists(dir))
        {
            return true;
        }
        string[] files;
        try
        {
            files = PathTool.GetDirectoryFilePath(dir, null, true);
        }
        catch (Exception e)
        {
            EngineLog.Error("Record folder could not be listed: " + dir + "\n" + e);
            return false;
        }
        var ok = true;
        var firstPaths = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in files)
        {
            var fileName = Path.GetFileName(file);
            if (IsHelperFile(fileName))
            {
                continue;
            }
            var name = Path.GetFileNameWithoutExtension(fileName);
            if (firstPaths.TryGetValue(name, out var first))
            {
                EngineLog.Error("Two record files have the name " + name + ": " + first + " and " + file);
                ok = false;
                continue;
            }
            firstPaths.Add(name, file);
            try
            {
                visit(name, file);
            }
            catch (Exception e)
            {
                EngineLog.Error("Record file could not be read: " + file + "\n" + e);
                ok = false;
            }
        }
        return ok;
    }

    /// <summary>Write temporaries and copies kept aside are not records.</summary>
    private static bool IsHelperFile(string fileName)
    {
        return fileName.EndsWith(c_asideExtension, StringComparison.Ordinal)
            || (fileName.StartsWith('.') && fileName.EndsWith(".tmp", StringComparison.Ordinal));
    }

    private static string? GetFileTextDataAt(string path, string name, out string? md5)
    {
        md5 = null;
        if (!File.Exists(path))
        {
            return null;
        }
        var text = FileUtils.LoadTextFileByPath(path);
        if (text.Length == 0)
        {
            md5 = "";
            return "";
        }
        try
        {
            if (text.Length < 4)
            {
                throw new FormatException("The text is shorter than the four-digit header.");
            }
            var length = int.Parse(text.AsSpan(0, 4), NumberStyles.Integer, CultureInfo.InvariantCulture);
            if (length < 0 || length > text.Length - 4)
            {
                throw new FormatException("The digest length " + length.ToString(CultureInfo.InvariantCulture) + " does not fit the text.");
            }
            md5 = text.Substring(4, length);
            return text.Substring(4 + length);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            EngineLog.Error("处理文件出错：" + name + "\n text:" + text + "\n " + e.Message);
            md5 = null;
            return text;
        }
    }

    /// <summary>
    /// Reads the file's table. A read for a save hands even an empty text to the converter. A body
    /// that does not give a table marks the file, so that the next save first copies it aside.
    /// </summary>
    private Dictionary<string, string> ReadTable(string fileName, bool forSave, out string? md5)
    {
        var path = GetFilePath(fileName);
        var text = GetFileTextDataAt(path, fileName, out md5);
        if (!forSave && string.IsNullOrEmpty(text))
        {
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }
        Dictionary<string, string>? table;
        try
        {
            table = converter.String2Object<Dictionary<string, string>>(text);
        }
        catch
        {
            MarkUnreadable(fileName, path, text);
            throw;
        }
        if (table == null)
        {
            MarkUnreadable(fileName, path, text);
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }
        if (table.Count == 0 && !string.IsNullOrWhiteSpace(text) && !IsEmptyTableText(text))
        {
            // Text of another shape (a list, a lone value) reads as an empty table: its data would be lost too.
            MarkUnreadable(fileName, path, text);
        }
        return table;
    }

    private bool IsEmptyTableText(string text)
    {
        var empty = converter.Object2String(new Dictionary<string, string>());
        return empty != null && string.Equals(empty.Trim(), text.Trim(), StringComparison.Ordinal);
    }

    private void MarkUnreadable(string fileName, string path, string? body)
    {
        if (!string.IsNullOrEmpty(body))
        {
            m_unreadable[fileName] = path;
        }
    }

    /// <summary>Copies a file marked unreadable to its name + ".corrupt" (earlier copies kept); false when that fails, so it is not overwritten.</summary>
    private bool KeepUnreadableAside(string fileName, string path)
    {
        if (!m_unreadable.TryGetValue(fileName, out var readPath) || !FileUtils.IsSamePath(readPath, path) || !File.Exists(path))
        {
            return true;
        }
        var aside = path + c_asideExtension;
        for (var n = 1; File.Exists(aside); n++)
        {
            aside = path + "." + n.ToString(CultureInfo.InvariantCulture) + c_asideExtension;
        }
        try
        {
            FileUtils.CopyFile(path, aside, false);
        }
        catch (Exception e)
        {
            EngineLog.Error("Unreadable record file could not be kept aside, so it is not overwritten: " + path + "\n" + e);
            return false;
        }
        EngineLog.Warning("Unreadable record file kept aside as " + aside);
        m_unreadable.Remove(fileName);
        return true;
    }

    private static bool CheckName(string fileName)
    {
        if (StoredName.IsPlain(fileName))
        {
            return true;
        }
        EngineLog.Error("SaveRecordManager refused the record file name: " + fileName);
        return false;
    }
}
