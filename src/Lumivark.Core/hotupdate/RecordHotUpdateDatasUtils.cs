namespace Lumivark.Core;

/// <summary>Reads the hot-update record file "HotUpadteDatas.txt" in the hot-update root.</summary>
public static class RecordHotUpdateDatasUtils
{
    private const string HotUpadteDatasFileName = "HotUpadteDatas.txt";

    public static string GetFilePath() => PathTool.GetHotupdateAssetsBundlePersistentPath() + HotUpadteDatasFileName;

    public static bool IsHaveHotUpdateDatas() => File.Exists(GetFilePath());

    /// <summary>The stored record, or null when there is no record file or its text is not a record.</summary>
    public static RecordHotUpdateDatas? GetHotUpdateDatas()
    {
        var path = GetFilePath();
        if (!File.Exists(path))
        {
            return null;
        }
        return JsonUtils.FromJson<RecordHotUpdateDatas>(FileUtils.LoadTextFileByPath(path));
    }
}
