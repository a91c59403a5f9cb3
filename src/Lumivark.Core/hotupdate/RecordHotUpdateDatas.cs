using Lumivark.Engine.Bundles;

namespace Lumivark.Core;

/// <summary>The hot-update record: which bundles live in the hot-update root, with their hash text.</summary>
public class RecordHotUpdateDatas
{
    /// <summary>File name relative to the hot-update root → 32-digit hash text.</summary>
    public Dictionary<string, string> nameHashDic = new();

    /// <summary>The recorded hash of a name; the all-zero hash when the name is not recorded.</summary>
    public BundleHash GetHashData(string name) =>
        name != null && nameHashDic != null && nameHashDic.TryGetValue(name, out var text) ? BundleHash.Parse(text) : BundleHash.Zero;

    public void AddFileData(string name, BundleHash hash)
    {
        nameHashDic ??= new Dictionary<string, string>();
        nameHashDic[name] = hash.ToString();
    }
}
