/*
 * Starts the application when the engine starts this component. OnStart publishes the instance,
 * and BootLogic settles configuration, culture, logging and application mode before it has modules
 * created. ModuleInit finds the core modules and starts a routine for their asynchronous inits, so
 * OnStart can return before the boot is complete. The routine's last step, CompleteCoreInit, runs
 * the core modules' OnInit, discovers the configured modules anew, then initialises library
 * modules and after them logic modules. EndOfInit closes the boot, raising the end event itself in
 * Release and otherwise handing that to the game's initializer.
 */
using System.Collections;
using System.Globalization;
using Lumivark.Engine.Platform;

namespace Lumivark.Core;

// Boot: the configuration, then the modules, core first.
public sealed partial class ApplicationManager
{
    protected override void OnStart()
    {
        EngineLog.Log("ApplicationManager Start Run...");
        // Set before the launch event, so a listener that reads Instance gets this component
        // without a scene search.
        instance = this;
        AppInfo.SleepTimeout = AppInfo.NeverSleep;
        BootLogic();
    }

    private void BootLogic()
    {
        // Raised before the configuration is loaded, so AppMode still reads Developing, the enum's
        // zero value, in these listeners.
        Raise(OnApplicationLaunchEvent);
        InitTool();
        var config = ApplicationConfig.LoadConfig();

        var culture = CultureInfo.GetCultureInfo("en-US");
        // The two defaults cover threads without a culture of their own, the Current pair this
        // running thread. Numbers then format as 1.5, not 1,5, whatever the system's locale.
        CultureInfo.DefaultThreadCurrentCulture = culture;
        CultureInfo.DefaultThreadCurrentUICulture = culture;
        CultureInfo.CurrentCulture = culture;
        CultureInfo.CurrentUICulture = culture;

        if (config == null)
        {
            EngineLog.Error("ApplicationConfig is null");
            config = new ApplicationConfig();
        }
        LogManager.Init(config.isOpenLog, config.isSaveLogFileInAppDirectory, 8000);
        AppInfo.RunInBackground = true;

        if (!AppInfo.IsEditor)
        {
            try
            {
                // The configured mode's name is the fallback, so with nothing stored the parse
                // returns the same mode. A stored "Release" replaces it; a stored "2" makes the
                // parse throw before the assignment, and the configured mode stays.
                var stored = Preferences.GetString("AppMode", config.appMode.ToString());
                config.appMode = ParseAppModeExact(stored);
            }
            catch (Exception e)
            {
                EngineLog.Error(e.ToString());
            }
        }

        // Recorded after the stored preference is applied, so this is the mode in effect.
        ApplicationInfoCollecter.AddAppInfoValue("Build App Mode", config.appMode, null);
        m_AppMode = config.appMode;
        EngineLog.Log("运行模式：" + m_AppMode);
        m_useAssetsBundle = config.useAssetsBundle;
        GameConfigManagementManager.Init(config.useConfigSchemeName);
        EngineLog.Log("使用AssetsBundle资源模式：" + (config.useAssetsBundle ? "True" : "False"));
        ModuleInit(config);
    }

    /// <summary>Only a mode's exact name counts: numbers, blanks and flag lists are refused.</summary>
    internal static AppMode ParseAppModeExact(string text)
    {
        foreach (var name in Enum.GetNames<AppMode>())
        {
            // The ordinal comparison makes case count as well: "release" is refused.
            if (string.Equals(name, text, StringComparison.Ordinal))
            {
                return Enum.Parse<AppMode>(name);
            }
        }
        throw new ArgumentException($"Requested value '{text}' was not found in {typeof(AppMode).FullName}.");
    }

    private static void InitTool() => ApplicationInfoCollecter.Init();

    private void ModuleInit(ApplicationConfig config)
    {
        m_config = config;
        EngineLog.Log("初始化AppModule");
        var coreModules = GetGetChildTypesAndInstance<CoreModuleBase>(config);
        EngineLog.Log(" GetGetChildType : AppModule");
        // Listeners receive the same list that is initialised below, so adding or removing entries
        // changes which core modules run. An exception from them is logged and the boot goes on.
        Guard(() => OnBeforeApplicationModuleInitEvent.Invoke(coreModules));
        EngineLog.Log("开始异步初始化CoreModuleBase");
        StartRoutine(RunCoreModuleAsyncInit(coreModules, () => CompleteCoreInit(coreModules, config)));
    }

    private List<AppModuleBase> GetGetChildTypesAndInstance<T>(ApplicationConfig config) where T : AppModuleBase
    {
        var result = new List<AppModuleBase>();
        var settings = config.allAppModuleSetting;
        foreach (var type in ReflectionUtils.GetChildTypes(typeof(T), true))
        {
            // Settings are keyed by simple class name, without the namespace. A class with no
            // entry is passed over, and a null table leaves the result empty.
            if (type.IsAbstract || settings == null || !settings.TryGetValue(type.Name, out var entry))
            {
                continue;
            }
            if (allModules.ContainsKey(type) || !typeof(AppModuleBase).IsAssignableFrom(type))
            {
                continue;
            }
            if (ReflectionUtils.CreateDefultInstance(type) is not AppModuleBase module)
            {
                continue;
            }
            // A null entry is accepted, and the module keeps the values it was constructed with. A
            // null result is only logged; the module still joins.
            if (entry != null && entry.GetValue(module) == null)
            {
                EngineLog.Error("模块配置无效：" + type.Name);
            }
            module.SetConfig(config);
            allModules.Add(type, module);
            // Forwarding begins at discovery, not after OnInit, so a core module's frame hooks can
            // run while the asynchronous inits are still in progress.
            AddForwarded(module);
            result.Add(module);
        }
        return result;
    }

    private static List<AppModuleBase> FilterAppModuleByType<T>(List<AppModuleBase> appModules) where T : AppModuleBase
    {
        var result = new List<AppModuleBase>();
        foreach (var m in appModules)
        {
            if (m is T)
            {
                result.Add(m);
            }
        }
        return result;
    }

    private static void RunModuleInit(List<AppModuleBase> appModules)
    {
        // Init indexes 5, none and 2 become 2, 5, none. Only this list is reordered; forwarding
        // keeps discovery order.
        AppModuleBase.SortList(appModules);
        foreach (var m in appModules)
        {
            // Caught per module, so a failing OnInit does not keep the later modules from theirs.
            try
            {
                m.OnInit();
            }
            catch (Exception e)
            {
                EngineLog.Error(e.ToString());
            }
        }
    }

    /// <summary>
    /// An iterator: nothing here, not even the sort, runs until the routine is stepped. The
    /// callback comes after the loop, so synchronous init cannot start before the last core
    /// module's turn.
    /// </summary>
    private static IEnumerator RunCoreModuleAsyncInit(List<AppModuleBase> appModules, Action? OnFinished)
    {
        AppModuleBase.SortList(appModules);
        foreach (var m in appModules)
        {
            var name = m.GetType().Name;
            EngineLog.Log("初始化：" + name);
            if (m is CoreModuleBase core)
            {
                yield return core.OnAsyncInit();
            }
            EngineLog.Log("结束异步初始化：" + name);
        }
        OnFinished?.Invoke();
    }

    private void CompleteCoreInit(List<AppModuleBase> coreModules, ApplicationConfig config)
    {
        EngineLog.Log("CoreModuleBase 异步初始化完成");
        RunModuleInit(coreModules);
        EngineLog.Log("CoreModuleBase 同步初始化完成");
        // The table must be emptied first, or the second pass would skip the core types it already
        // holds. The forwarding lists go with it, so the first pass's instances are not driven
        // beside the new ones.
        allModules.Clear();
        ClearForwarded();
        var all = GetGetChildTypesAndInstance<AppModuleBase>(config);
        EngineLog.Log("LibraryModuleBase 同步初始化开始");
        RunModuleInit(FilterAppModuleByType<LibraryModuleBase>(all));
        EngineLog.Log("LibraryModuleBase 同步初始化完成");
        EngineLog.Log("LogicModuleBase 同步初始化开始");
        RunModuleInit(FilterAppModuleByType<LogicModuleBase>(all));
        EngineLog.Log("LogicModuleBase 同步初始化完成");
        EngineLog.Log("ApplicationModuleInit初始化完成");
        EndOfInit(config);
    }

    private static void EndOfInit(ApplicationConfig config)
    {
        if (config.appMode == AppMode.Release)
        {
            Raise(OnApplicationModuleInitEndEvent);
            return;
        }
        var types = ReflectionUtils.GetChildTypes(typeof(AppDevelopModeInitializeBase), true);
        if (types.Length == 0)
        {
            return;
        }
        var first = types[0];
        EngineLog.Log("开发者模式初始化模块：" + first.Name);
        if (ReflectionUtils.CreateDefultInstance(first) is not AppDevelopModeInitializeBase initializer)
        {
            return;
        }
        // The end event now waits for the initializer to call InitializeFinish. It reads its
        // arguments by position: m_quickLunch at 0, recordInput at 1.
        initializer.Init(
            static () => Raise(OnApplicationModuleInitEndEvent),
            new List<object> { config.m_quickLunch, config.recordInput });
    }
}
