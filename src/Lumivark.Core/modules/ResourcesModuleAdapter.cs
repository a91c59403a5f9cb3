using Lumivark.Engine.Platform;

namespace Lumivark.Core;

/// <summary>Starts the asset layer at boot, after the hot update, in bundle or built-in mode as the boot configuration says.</summary>
[ModuleInitIndex(120)]
public class ResourcesModuleAdapter : CoreModuleBase
{
    [ShowGUIName("使用缓存", "加载资源时是否使用缓存，Bundle加载不起作用(都为使用)")]
    public bool useCacheWhenLoadResource = true;

    [ShowGUIName("开启自动内存回收", "当触发低内存警告时，自动回收内存")]
    public bool openAutoMemoryClean = true;

    public override void OnInit()
    {
        AssetsLoadType mode;
        if (BootConfig?.useAssetsBundle == true)
        {
            ResourceManager.InitializeAssetBundleType(new GetUpdateAssetsPathByRecordHandler());
            mode = AssetsLoadType.AssetBundle;
        }
        else
        {
            ResourceManager.InitializeResourcesType(useCacheWhenLoadResource);
            mode = AssetsLoadType.Resources;
        }
        ApplicationInfoCollecter.AddAppInfoValue("AssetsLoadType", mode, null);
        SceneObjectManager.Init();
        // A device's low-memory warning frees what the framework can; subscribed once however often the module starts.
        EngineMemory.LowMemory.RemoveListener(MemoryManager.OnLowMemoryCallBack);
        EngineMemory.LowMemory.AddListener(MemoryManager.OnLowMemoryCallBack);
    }

    public override void OnDestroy()
    {
        EngineMemory.LowMemory.RemoveListener(MemoryManager.OnLowMemoryCallBack);
        SceneObjectManager.CleanPool();
    }
}
