using Lumivark.Engine;
using Lumivark.Engine.Frames;
using Lumivark.Engine.Platform;

namespace Lumivark.Core;

/// <summary>
/// The active configuration scheme, chosen once at boot, and the configurations it names for
/// each controller. Nothing is cached: each load reads and builds the configuration anew, so
/// callers keep what they get.
/// </summary>
public static class GameConfigManagementManager
{
    /// <summary>One throwaway instance per controller class; rebuilt by every <see cref="LoadConfig()"/>.</summary>
    public static Dictionary<Type, GameConfigDataControllerBase?> allConfigControllers { get; private set; } = new();

    /// <summary>The scheme table read by <see cref="Init"/>; null when its text held no table or could not be read.</summary>
    public static ConfigManagementData? managementData { get; private set; } = new();

    public static string runtimeUseSchemeName { get; private set; } = "";

    public static bool isInit { get; private set; }

    static GameConfigManagementManager()
    {
        StaticResets.Register(Reset);
    }

    /// <summary>Chooses the scheme; only the first call counts.</summary>
    public static void Init(string? schemeName)
    {
        if (isInit)
        {
            return;
        }
        isInit = true;
        runtimeUseSchemeName = schemeName ?? "";
        try
        {
            managementData = GameConfigManagementUtils.LoadConfigManagementData();
        }
        catch (Exception e)
        {
            // An unreadable table leaves no scheme; lookups then report that none is set up.
            EngineLog.Error(e.ToString());
            managementData = null;
        }
        if (managementData != null)
        {
            EngineLog.Log("当前配置方案：" + schemeName);
        }
        else
        {
            EngineLog.Error("当前没有配置方案数据");
        }
    }

    /// <summary>Rebuilds the controller table.</summary>
    public static void LoadConfig()
    {
        // Tools running outside a playing application have had no boot to choose the scheme.
        if (!isInit && AppInfo.IsEditor && FrameDriver.Current == null)
        {
            Init(ApplicationConfig.LoadConfig()?.useConfigSchemeName);
        }
        allConfigControllers = GameConfigManagementUtils.GetAllGameConfigDataController();
    }

    /// <summary>The configuration the active scheme names for controller <typeparamref name="T"/>, freshly built; null after an error log.</summary>
    public static object? LoadConfig<T>() where T : GameConfigDataControllerBase
    {
        LoadConfig();
        if (!allConfigControllers.TryGetValue(typeof(T), out var listed) || listed == null)
        {
            EngineLog.Error("未找到配置Controller：" + typeof(T).Name);
            return null;
        }
        var keyName = GetSchemeName(typeof(T));
        // GetSchemeName rebuilt the table; use the controller that is in it now.
        var controller = allConfigControllers.TryGetValue(typeof(T), out var current) && current != null ? current : listed;
        return controller.LoadRuntimeConfig(keyName);
    }

    /// <summary>The configuration key the active scheme gives the controller class; raises when there is none.</summary>
    public static string GetSchemeName(Type gameConfigDataControllerType)
    {
        ArgumentNullException.ThrowIfNull(gameConfigDataControllerType);
        LoadConfig();
        if (managementData == null || string.IsNullOrEmpty(runtimeUseSchemeName))
        {
            throw new InvalidOperationException("配置方案未建立，请先建立配置方案！");
        }
        var scheme = GameConfigManagementUtils.FindScheme(managementData, runtimeUseSchemeName);
        return GameConfigManagementUtils.FindControllerKey(scheme, gameConfigDataControllerType);
    }

    internal static void Reset()
    {
        allConfigControllers = new Dictionary<Type, GameConfigDataControllerBase?>();
        managementData = new ConfigManagementData();
        runtimeUseSchemeName = "";
        isInit = false;
        GameConfigManagementUtils.Reset();
        ConfigResourceSource.Reset();
    }
}
