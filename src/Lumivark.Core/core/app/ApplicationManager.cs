/*
 * Boots the application and then relays the engine's lifecycle calls to its modules. OnStart runs
 * BootLogic, which loads the configuration, settles culture, logging and mode, and calls
 * ModuleInit. Core modules are found by reflection and initialised in a routine; when it ends,
 * CompleteCoreInit discovers modules afresh, initialises library and then logic modules, and
 * EndOfInit leads to the init-end event. The engine overrides walk the module lists through
 * Forward and then raise the matching static event, logging exceptions instead of passing them on.
 * The events are static and outlive the component, so ResetStatics and OnDestroyed drop their
 * listeners.
 */
using System.Collections;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Reflection;
using Lumivark.Engine;
using Lumivark.Engine.Events;
using Lumivark.Engine.Frames;
using Lumivark.Engine.Gui;
using Lumivark.Engine.Lists;
using Lumivark.Engine.Objects;
using Lumivark.Engine.Platform;

namespace Lumivark.Core;

/// <summary>
/// The root component. The boot scene holds it; when the engine starts it, it boots the
/// application and from then on forwards every frame and lifecycle call to the modules.
/// </summary>
public sealed class ApplicationManager : Script
{
    private static ApplicationManager? instance;

    /// <summary>
    /// Registers the reset when the type is first used, before any static state here can be filled.
    /// </summary>
    static ApplicationManager()
    {
        StaticResets.Register(ResetStatics);
    }

    private AppMode m_AppMode;
    private bool m_useAssetsBundle;

    // The table enumerates in insertion order; the walkable list mirrors it so forwarding walks
    // without allocating and survives a table cleared or refilled while a walk is in progress.
    private readonly Dictionary<Type, AppModuleBase> allModules = new();
    private readonly WalkableList<AppModuleBase> m_moduleOrder = new();

    // The per-frame hooks reach only the modules whose class overrides them, in the same order;
    // calling the others would run the base's empty body.
    private readonly WalkableList<AppModuleBase> m_updateModules = new();
    private readonly WalkableList<AppModuleBase> m_fixedUpdateModules = new();
    private readonly WalkableList<AppModuleBase> m_lateUpdateModules = new();
    private readonly WalkableList<AppModuleBase> m_guiModules = new();
    private readonly WalkableList<AppModuleBase> m_gizmosModules = new();
    private ApplicationConfig? m_config;
    private readonly TextStyle m_modeLabelStyle = new()
    {
        Alignment = TextAnchor.LowerRight,
        TextColor = new Color(1, 0, 0, 1),
        FontSize = 26,
    };

    public static readonly EngineEvent OnApplicationLaunchEvent = new();
    /// <summary>
    /// Listeners get the core module list before its asynchronous init starts. The same list object
    /// is sorted and walked afterwards, so a change made to it by a listener affects which modules
    /// are initialised.
    /// </summary>
    public static readonly EventListener<List<AppModuleBase>> OnBeforeApplicationModuleInitEvent = new();
    /// <summary>
    /// Raised at the end of EndOfInit in Release mode, otherwise whenever the develop-mode
    /// initializer reports that it is done, which may be frames later.
    /// </summary>
    public static readonly EngineEvent OnApplicationModuleInitEndEvent = new();
    public static readonly EngineEvent OnApplicationQuitEvent = new();
    public static readonly EventListener<bool> OnApplicationFocusEvent = new();
    public static readonly EventListener<bool> OnApplicationPauseEvent = new();
    public static readonly EngineEvent OnApplicationUpdateEvent = new();
    public static readonly EngineEvent OnApplicationFixedUpdateEvent = new();
    public static readonly EngineEvent OnApplicationOnGUIEvent = new();
    public static readonly EngineEvent OnApplicationOnDrawGizmosEvent = new();
    public static readonly EngineEvent OnApplicationLateUpdateEvent = new();
    public static readonly EngineEvent OnDestroyEvent = new();

    public static ApplicationManager? Instance
    {
        get
        {
            // A destroyed component can still be referenced here, so it is treated like null and
            // the scene is searched again. The result may still be null, which is why the static
            // properties below carry fallbacks.
            if (instance == null || instance.IsDestroyed)
            {
                instance = SceneObject.FindFirst<ApplicationManager>();
            }
            return instance;
        }
        set => instance = value;
    }

    public static AppMode AppMode => Instance?.m_AppMode ?? AppMode.Developing;

    public static bool UseAssetsBundle => Instance?.m_useAssetsBundle ?? false;

    [Obsolete("use SystemInfoManager.Version")]
    public static string Version => AppInfo.Version;

    /// <summary>
    /// Sum of the frame times seen by OnUpdate, in seconds; ResetStatics sets it back to zero.
    /// </summary>
    public static float CurrentRunTime { get; private set; }

    /// <summary>The modules of the latest discovery pass, in discovery order.</summary>
    internal IReadOnlyList<AppModuleBase> Modules
    {
        get
        {
            // Builds a new list on each read, so the caller holds a snapshot that later boots do
            // not change.
            var modules = new List<AppModuleBase>(m_moduleOrder.Count);
            foreach (var m in m_moduleOrder)
            {
                modules.Add(m);
            }
            return modules;
        }
    }

    /// <summary>Appends modules to the forwarding list without a boot (benchmarks drive forwarding alone).</summary>
    internal void AddModulesForForwarding(IEnumerable<AppModuleBase> modules)
    {
        foreach (var m in modules)
        {
            AddForwarded(m);
        }
    }

    /// <summary>
    /// Enters the module in the full order, used for pause, focus, quit and destroy, and in the
    /// list of each per-frame hook its class overrides. Appending to all of them in one place keeps
    /// their relative order the same.
    /// </summary>
    private void AddForwarded(AppModuleBase module)
    {
        m_moduleOrder.Add(module);
        var hooks = ModuleHooks.Of(module.GetType());
        if (hooks.Update)
        {
            m_updateModules.Add(module);
        }
        if (hooks.FixedUpdate)
        {
            m_fixedUpdateModules.Add(module);
        }
        if (hooks.LateUpdate)
        {
            m_lateUpdateModules.Add(module);
        }
        if (hooks.Gui)
        {
            m_guiModules.Add(module);
        }
        if (hooks.Gizmos)
        {
            m_gizmosModules.Add(module);
        }
    }

    /// <summary>
    /// Must empty the same six lists that AddForwarded fills; a list left out would go on calling
    /// modules of the earlier discovery pass.
    /// </summary>
    private void ClearForwarded()
    {
        m_moduleOrder.Clear();
        m_updateModules.Clear();
        m_fixedUpdateModules.Clear();
        m_lateUpdateModules.Clear();
        m_guiModules.Clear();
        m_gizmosModules.Clear();
    }

    internal static void ResetStatics()
    {
        instance = null;
        CurrentRunTime = 0;
        RemoveAllListeners();
    }

    protected override void OnStart()
    {
        EngineLog.Log("ApplicationManager Start Run...");
        // Set before the boot so that module code reading AppMode or UseAssetsBundle during its
        // init reaches this component without a scene search.
        instance = this;
        AppInfo.SleepTimeout = AppInfo.NeverSleep;
        BootLogic();
    }

    /// <summary>
    /// The order matters: the configuration is needed for logging, mode and modules, and the mode
    /// is final before ModuleInit because EndOfInit branches on it.
    /// </summary>
    private void BootLogic()
    {
        Raise(OnApplicationLaunchEvent);
        InitTool();
        var config = ApplicationConfig.LoadConfig();

        // The Default properties cover threads that set no culture of their own, the Current ones
        // this thread. Module code that formats or parses numbers then behaves alike on machines
        // with different locales.
        var culture = CultureInfo.GetCultureInfo("en-US");
        CultureInfo.DefaultThreadCurrentCulture = culture;
        CultureInfo.DefaultThreadCurrentUICulture = culture;
        CultureInfo.CurrentCulture = culture;
        CultureInfo.CurrentUICulture = culture;

        if (config == null)
        {
            EngineLog.Error("ApplicationConfig is null");
            // The boot carries on with the class's default settings rather than stopping, so the
            // code below can rely on a non-null config.
            config = new ApplicationConfig();
        }
        LogManager.Init(config.isOpenLog, config.isSaveLogFileInAppDirectory, 8000);
        AppInfo.RunInBackground = true;

        if (!AppInfo.IsEditor)
        {
            try
            {
                // Outside the editor a stored preference overrides the configured mode. The
                // configured mode is the fallback, so without a stored value nothing changes. An
                // unknown name throws before the assignment, is logged, and leaves the configured
                // mode in place.
                var stored = Preferences.GetString("AppMode", config.appMode.ToString());
                config.appMode = ParseAppModeExact(stored);
            }
            catch (Exception e)
            {
                EngineLog.Error(e.ToString());
            }
        }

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
        // Enum.Parse alone would accept "1" as QA and ignore surrounding blanks. Here "QA" is
        // accepted, while "qa", "1" and " QA" match no name and end in the exception, which
        // BootLogic catches.
        foreach (var name in Enum.GetNames<AppMode>())
        {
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
        Guard(() => OnBeforeApplicationModuleInitEvent.Invoke(coreModules));
        EngineLog.Log("开始异步初始化CoreModuleBase");
        // The library and logic modules wait for the callback, which runs after the last core
        // module's asynchronous init. Until then frame calls can already reach the core modules,
        // since discovery has put them in the forwarding lists.
        StartRoutine(RunCoreModuleAsyncInit(coreModules, () => CompleteCoreInit(coreModules, config)));
    }

    /// <summary>
    /// Creates the configured modules derived from T. Each one gets its settings and the config
    /// before it enters the table, the forwarding lists and the result, so no forwarded call meets
    /// a module without its settings.
    /// </summary>
    private List<AppModuleBase> GetGetChildTypesAndInstance<T>(ApplicationConfig config) where T : AppModuleBase
    {
        var result = new List<AppModuleBase>();
        var settings = config.allAppModuleSetting;
        foreach (var type in ReflectionUtils.GetChildTypes(typeof(T), true))
        {
            // The settings key is the simple type name, without namespace, so two module classes
            // of the same name share one entry. With no settings table at all, no module is
            // created.
            if (type.IsAbstract || settings == null || !settings.TryGetValue(type.Name, out var entry))
            {
                continue;
            }
            // The table holds one instance per type, so a type found by an earlier pass is skipped
            // until the table is cleared.
            if (allModules.ContainsKey(type) || !typeof(AppModuleBase).IsAssignableFrom(type))
            {
                continue;
            }
            if (ReflectionUtils.CreateDefultInstance(type) is not AppModuleBase module)
            {
                continue;
            }
            // A null entry means the module takes part with the values its constructor gave it.
            // When the entry yields null the problem is logged, yet the module still joins.
            if (entry != null && entry.GetValue(module) == null)
            {
                EngineLog.Error("模块配置无效：" + type.Name);
            }
            module.SetConfig(config);
            allModules.Add(type, module);
            AddForwarded(module);
            result.Add(module);
        }
        return result;
    }

    /// <summary>
    /// Returns a new list in the source order, so the sorting done by RunModuleInit leaves the
    /// discovered list as it was.
    /// </summary>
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

    /// <summary>
    /// Sorts the given list by init index and initialises in that order. Forwarding keeps discovery
    /// order, because the forwarding lists are separate. A module that throws is logged, and the
    /// later ones still get their OnInit.
    /// </summary>
    private static void RunModuleInit(List<AppModuleBase> appModules)
    {
        AppModuleBase.SortList(appModules);
        foreach (var m in appModules)
        {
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

    private static IEnumerator RunCoreModuleAsyncInit(List<AppModuleBase> appModules, Action? OnFinished)
    {
        AppModuleBase.SortList(appModules);
        foreach (var m in appModules)
        {
            var name = m.GetType().Name;
            EngineLog.Log("初始化：" + name);
            if (m is CoreModuleBase core)
            {
                // Hands the module's own routine to the runner, so the next module starts after
                // this one has finished and a long init can spread over several frames.
                yield return core.OnAsyncInit();
            }
            EngineLog.Log("结束异步初始化：" + name);
        }
        OnFinished?.Invoke();
    }

    /// <summary>
    /// Runs the synchronous OnInit of the core modules after the asynchronous phase is complete for
    /// the whole list, then brings in the library modules and after them the logic modules, so game
    /// logic can rely on services being ready.
    /// </summary>
    private void CompleteCoreInit(List<AppModuleBase> coreModules, ApplicationConfig config)
    {
        EngineLog.Log("CoreModuleBase 异步初始化完成");
        RunModuleInit(coreModules);
        EngineLog.Log("CoreModuleBase 同步初始化完成");
        // Both the table and the lists are emptied before the second pass. Discovery skips types
        // still in the table, and modules left in the lists would be called beside those added
        // now.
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

    /// <summary>
    /// In Release the end is signalled at once. In the other modes the first initializer class
    /// found takes over, and the event waits for its InitializeFinish; if there is none to create,
    /// the method returns without raising it.
    /// </summary>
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
        // The initializer receives these arguments by position: the quick-launch settings first,
        // the input recording setting second.
        initializer.Init(
            static () => Raise(OnApplicationModuleInitEndEvent),
            new List<object> { config.m_quickLunch, config.recordInput });
    }

    /// <summary>
    /// Modules run before the event's listeners, and the run time grows last, so both see the total
    /// without the current frame.
    /// </summary>
    protected override void OnUpdate()
    {
        Forward(m_updateModules, default(UpdateCall));
        Raise(OnApplicationUpdateEvent);
        CurrentRunTime += Time.FrameSeconds;
    }

    protected override void OnLateUpdate()
    {
        Forward(m_lateUpdateModules, default(LateUpdateCall));
        Raise(OnApplicationLateUpdateEvent);
    }

    protected override void OnFixedUpdate()
    {
        Forward(m_fixedUpdateModules, default(FixedUpdateCall));
        Raise(OnApplicationFixedUpdateEvent);
    }

    protected override void OnGui()
    {
        Forward(m_guiModules, default(GuiCall));
        Raise(OnApplicationOnGUIEvent);
        if (m_AppMode != AppMode.Release)
        {
            DrawModeLabel();
        }
    }

    private void DrawModeLabel()
    {
        var name = m_AppMode.ToString();
        var n = name.Length;
        var w = Screen.Width;
        var h = Screen.Height;
        // The box grows by 4 pixels per letter and its right edge stays 5 pixels from the
        // screen's. At width 1280, "QA" gives x 1267 and width 8, "Developing" x 1235 and width
        // 40; both end at 1275.
        ImmediateGui.Label(new Rect(w - 4 * n - 5, h - 35, 4 * n, 35), name, m_modeLabelStyle);
    }

    protected override void OnGizmos()
    {
        Forward(m_gizmosModules, default(GizmosCall));
        Raise(OnApplicationOnDrawGizmosEvent);
    }

    protected override void OnPause(bool paused)
    {
        // Pause, focus, quit and destroy are rare, so they walk the full list and may call an
        // empty base body instead of having filtered lists.
        Forward(m_moduleOrder, new PauseCall(paused));
        Guard(paused, static b => OnApplicationPauseEvent.Invoke(b));
    }

    protected override void OnFocus(bool focused)
    {
        Forward(m_moduleOrder, new FocusCall(focused));
        Guard(focused, static b => OnApplicationFocusEvent.Invoke(b));
    }

    protected override void OnQuit()
    {
        Forward(m_moduleOrder, default(QuitCall));
        Raise(OnApplicationQuitEvent);
    }

    protected override void OnDestroyed()
    {
        // Two separate walks: every module gets OnBeforeDestroy before the first gets OnDestroy,
        // so a module can still use the others in the earlier call. The listeners go last, or
        // OnDestroyEvent would reach nobody.
        Forward(m_moduleOrder, default(BeforeDestroyCall));
        Forward(m_moduleOrder, default(DestroyCall));
        Raise(OnDestroyEvent);
        RemoveAllListeners();
    }

    /// <summary>
    /// A new static event must be added here as well, or its listeners would survive into the next
    /// run and keep their targets alive.
    /// </summary>
    private static void RemoveAllListeners()
    {
        OnApplicationLaunchEvent.RemoveAllListeners();
        OnBeforeApplicationModuleInitEvent.RemoveAllListeners();
        OnApplicationModuleInitEndEvent.RemoveAllListeners();
        OnApplicationQuitEvent.RemoveAllListeners();
        OnApplicationFocusEvent.RemoveAllListeners();
        OnApplicationPauseEvent.RemoveAllListeners();
        OnApplicationUpdateEvent.RemoveAllListeners();
        OnApplicationFixedUpdateEvent.RemoveAllListeners();
        OnApplicationOnGUIEvent.RemoveAllListeners();
        OnApplicationOnDrawGizmosEvent.RemoveAllListeners();
        OnApplicationLateUpdateEvent.RemoveAllListeners();
        OnDestroyEvent.RemoveAllListeners();
    }

    /// <summary>
    /// Calls every module of the list in its order; one module's failure is logged and the walk
    /// resumes with the next. The call is a type argument, so each hook is a direct virtual call.
    /// </summary>
    private static void Forward<TCall>(WalkableList<AppModuleBase> modules, TCall call) where TCall : struct, IWalkVisitor<AppModuleBase>
        => modules.ForEach(call);

    private static void LogFailure(Exception e) => EngineLog.Error(e.ToString());

    /// <summary>
    /// This and the structs after it each bind one module hook to the list walk: Visit makes the
    /// call, Failed logs what it threw. Those without a flag hold no state, so default creates
    /// them.
    /// </summary>
    private readonly struct UpdateCall : IWalkVisitor<AppModuleBase>
    {
        public void Visit(AppModuleBase module) => module.OnUpdate();

        public void Failed(Exception exception) => LogFailure(exception);
    }

    private readonly struct FixedUpdateCall : IWalkVisitor<AppModuleBase>
    {
        public void Visit(AppModuleBase module) => module.OnFixedUpdate();

        public void Failed(Exception exception) => LogFailure(exception);
    }

    private readonly struct LateUpdateCall : IWalkVisitor<AppModuleBase>
    {
        public void Visit(AppModuleBase module) => module.OnLateUpdate();

        public void Failed(Exception exception) => LogFailure(exception);
    }

    private readonly struct GuiCall : IWalkVisitor<AppModuleBase>
    {
        public void Visit(AppModuleBase module) => module.OnGUIUpdate();

        public void Failed(Exception exception) => LogFailure(exception);
    }

    private readonly struct GizmosCall : IWalkVisitor<AppModuleBase>
    {
        public void Visit(AppModuleBase module) => module.OnDrawGizmosUpdate();

        public void Failed(Exception exception) => LogFailure(exception);
    }

    private readonly struct QuitCall : IWalkVisitor<AppModuleBase>
    {
        public void Visit(AppModuleBase module) => module.OnApplicationQuit();

        public void Failed(Exception exception) => LogFailure(exception);
    }

    private readonly struct BeforeDestroyCall : IWalkVisitor<AppModuleBase>
    {
        public void Visit(AppModuleBase module) => module.OnBeforeDestroy();

        public void Failed(Exception exception) => LogFailure(exception);
    }

    private readonly struct DestroyCall : IWalkVisitor<AppModuleBase>
    {
        public void Visit(AppModuleBase module) => module.OnDestroy();

        public void Failed(Exception exception) => LogFailure(exception);
    }

    /// <summary>
    /// Carries the flag to each module as a field, so the walk needs no closure.
    /// </summary>
    private readonly struct PauseCall(bool paused) : IWalkVisitor<AppModuleBase>
    {
        public void Visit(AppModuleBase module) => module.OnApplicationPause(paused);

        public void Failed(Exception exception) => LogFailure(exception);
    }

    private readonly struct FocusCall(bool focused) : IWalkVisitor<AppModuleBase>
    {
        public void Visit(AppModuleBase module) => module.OnApplicationFocus(focused);

        public void Failed(Exception exception) => LogFailure(exception);
    }

    /// <summary>Which per-frame hooks a module class overrides.</summary>
    private sealed class ModuleHooks
    {
        /// <summary>
        /// Keys are held weakly and the values contain just flags, so an entry does not keep a
        /// module's type from being unloaded. The reflection work is done when a type is first
        /// asked for and reused afterwards.
        /// </summary>
        [KeptAcrossRuns("facts about module classes, which do not change within a process")]
        private static readonly ConditionalWeakTable<Type, ModuleHooks> s_hooks = new();

        public bool Update { get; private init; }
        public bool FixedUpdate { get; private init; }
        public bool LateUpdate { get; private init; }
        public bool Gui { get; private init; }
        public bool Gizmos { get; private init; }

        public static ModuleHooks Of(Type type) => s_hooks.GetValue(type, static t => new ModuleHooks
        {
            Update = Overrides(t, nameof(AppModuleBase.OnUpdate)),
            FixedUpdate = Overrides(t, nameof(AppModuleBase.OnFixedUpdate)),
            LateUpdate = Overrides(t, nameof(AppModuleBase.OnLateUpdate)),
            Gui = Overrides(t, nameof(AppModuleBase.OnGUIUpdate)),
            Gizmos = Overrides(t, nameof(AppModuleBase.OnDrawGizmosUpdate)),
        });

        // True when a class between the module's own and the base declares an override of the
        // hook; a class outside the base's line counts as overriding, so it is always called.
        private static bool Overrides(Type type, string name)
        {
            // The empty type list selects the overload without parameters; the names come from
            // nameof on the base's own members, so the lookup finds a method.
            var hook = typeof(AppModuleBase).GetMethod(name, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes)!;
            var level = type;
            for (; level != null && level != typeof(AppModuleBase); level = level.BaseType)
            {
                foreach (var method in level.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly))
                {
                    // The base definition tells an override from a method that hides the hook with
                    // new or merely shares its name. A hiding method is its own base definition,
                    // and the virtual call would not reach it.
                    if (method.Name == name && method.GetParameters().Length == 0 && method.GetBaseDefinition() == hook)
                    {
                        return true;
                    }
                }
            }
            // Reaching the base class without a match gives false. The walk ends in null when the
            // type does not descend from the base, and that gives true.
            return level != typeof(AppModuleBase);
        }
    }

    /// <summary>
    /// Taking the flag as an argument lets the callers pass static lambdas, which capture nothing
    /// and so allocate no closure per call.
    /// </summary>
    private static void Guard(bool flag, Action<bool> raise)
    {
        try
        {
            raise(flag);
        }
        catch (Exception e)
        {
            EngineLog.Error(e.ToString());
        }
    }

    /// <summary>
    /// For raises that must capture a value, such as the module list in ModuleInit; a listener's
    /// exception is logged and the boot goes on.
    /// </summary>
    private static void Guard(Action raise)
    {
        try
        {
            raise();
        }
        catch (Exception e)
        {
            EngineLog.Error(e.ToString());
        }
    }

    // A guarded raise of an event without arguments, called directly rather than through a delegate;
    // most frame events have no listener, and those skip the guarded call.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Raise(EngineEvent raised)
    {
        if (raised.ListenerCount != 0)
        {
            RaiseGuarded(raised);
        }
    }

    /// <summary>
    /// Keeps the try block out of Raise, which stays small enough to inline into the frame methods.
    /// </summary>
    private static void RaiseGuarded(EngineEvent raised)
    {
        try
        {
            raised.Invoke();
        }
        catch (Exception e)
        {
            EngineLog.Error(e.ToString());
        }
    }
}
