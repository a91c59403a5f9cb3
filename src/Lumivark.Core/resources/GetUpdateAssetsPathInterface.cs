/// <summary>Tells the resource manifest which bundles the hot update has replaced (names relative to the hot-update root).</summary>
public interface GetUpdateAssetsPathInterface
{
    string[] GetUpdateAssetsPaths();
}
