using Lumivark.Engine.Platform;

namespace Lumivark.Core;

/// <summary>Reads and writes the hot-update record file "HotUpadteDatas.txt" in the hot-update root.</summary>
public static class RecordHotUpdateDatasUtils
{
    private const string HotUpadteDatasFileName = "HotUpadteDatas.txt";

    public static string GetFilePath() => PathTool.GetHotupdateAssetsBundlePersistentPath() + HotUpadteDatasFileName;

    public static bool IsHaveHotUpdateDatas() => File.Exists(GetFilePath());

    /// <summary>
    /// The stored record, or null when there is no record file or its text is not a record. A record without its
    /// dictionary reads as empty, and a name that is not a safe path below the root is dropped with an error.
    /// </summary>
    public static RecordHotUpdateDatas? GetHotUpdateDatas()
    {
        var path = GetFilePath();
        if (!File.Exists(path))
        {
            return null;
        }
        string text;
        try
        {
            text = FileUtils.LoadTextFileByPath(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("HotUpadteDatas read error: " + e.Message);
            return null;
        }
        var record = JsonUtils.FromJson<RecordHotUpdateDatas>(text);
        if (record == null)
        {
            return null;
        }
        record.nameHashDic ??= new Dictionary<string, string>();
        var root = HotUpdatePaths.Root();
        foreach (var name in record.nameHashDic.Keys.ToArray())
        {
            if (!HotUpdatePaths.IsRecordName(name, root))
            {
                EngineLog.Error("HotUpadteDatas: entry \"" + name + "\" is not a file name of the hot-update root; ignored");
                record.nameHashDic.Remove(name);
            }
        }
        return record;
    }

    /// <summary>
    /// Replaces the record file through a temporary file, so a crash never leaves it torn; false (logged) when it could
    /// not be written. Unlike the bundles it is not forced to the disk: the bundles it names were, so a record lost to a
    /// power cut only claims less, and it is saved as often as bundles are claimed.
    /// </summary>
    public static bool SaveHotUpdateDatas(RecordHotUpdateDatas hotUpdateDatas) => SaveHotUpdateDatas(hotUpdateDatas, removeStaleTemporaries: true);

    /// <inheritdoc cref="SaveHotUpdateDatas(RecordHotUpdateDatas)"/>
    /// <param name="removeStaleTemporaries">False once the update step has cleared the root of stale temporaries.</param>
    internal static bool SaveHotUpdateDatas(RecordHotUpdateDatas hotUpdateDatas, bool removeStaleTemporaries)
    {
        var json = JsonUtils.ToJson(hotUpdateDatas);
        if (json == null)
        {
            return false;
        }
        var path = GetFilePath();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            AtomicFile.Write(path, new System.Text.UTF8Encoding(false).GetBytes(json), removeStaleTemporaries: removeStaleTemporaries);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("HotUpadteDatas written fail: " + path + "  ---:" + e);
            return false;
        }
    }

    /// <summary>Offered to the game code; nothing here calls it.</summary>
    public static void DeleteHotUpadteDatas()
    {
        var path = GetFilePath();
        if (File.Exists(path))
        {
            File.Delete(path);
        }
    }
}
