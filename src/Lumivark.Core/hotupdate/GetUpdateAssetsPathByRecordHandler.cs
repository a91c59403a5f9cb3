namespace Lumivark.Core;

/// <summary>The bundles the hot update has stored, read from the hot-update record on every call.</summary>
public class GetUpdateAssetsPathByRecordHandler : GetUpdateAssetsPathInterface
{
    public string[] GetUpdateAssetsPaths()
    {
        var record = RecordHotUpdateDatasUtils.GetHotUpdateDatas();
        return record?.nameHashDic == null ? [] : record.nameHashDic.Keys.ToArray();
    }
}
