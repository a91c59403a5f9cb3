using System.Runtime.CompilerServices;
using Lumivark.Engine;
using Lumivark.Engine.Events;
using Lumivark.Engine.Gui;
using Lumivark.Engine.Lists;
using Lumivark.Engine.Objects;
using Lumivark.Engine.Platform;

namespace Lumivark.Core;

/// <summary>
/// The root component. The boot scene holds it; when the engine starts it, it boots the
/// application and from then on forwards every frame and lifecycle call to the modules.
/// </summary>
public sealed partial class ApplicationManager : Script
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

    internal static void ResetStatics()
    {
        instance = null;
        CurrentRunTime = 0;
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
