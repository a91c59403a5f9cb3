namespace Lumivark.Core;

/// <summary>The hot-update record: which bundles live in the hot-update root, with their hash text.</summary>
public class RecordHotUpdateDatas
{
    /// <summary>File name relative to the hot-update root → 32-digit hash text.</summary>
    public Dictionary<string, string> nameHashDic = new();
}
