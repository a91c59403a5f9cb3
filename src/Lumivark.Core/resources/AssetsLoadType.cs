/// <summary>Where the asset layer loads from: built-in resources or bundle files.</summary>
public enum AssetsLoadType
{
    Resources = 0,
    AssetBundle = 1,
}
