/*
 * Passes the engine's frame and lifecycle callbacks to the modules, then raises the matching
 * static application event. AddForwarded, which discovery calls for each module it creates, puts
 * the module in m_moduleOrder and in one further list per frame hook that its class overrides, as
 * ModuleHooks determines by reflection. Frame callbacks walk those narrower lists, while pause,
 * focus, quit and destroy walk m_moduleOrder. Each walk is given a small struct visitor that makes
 * one hook call and logs an exception from it. The lists must be filled and cleared together,
 * since they describe the same set of modules.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Lumivark.Engine;
using Lumivark.Engine.Frames;
using Lumivark.Engine.Gui;
using Lumivark.Engine.Lists;
using Lumivark.Engine.Platform;

namespace Lumivark.Core;

// Forwarding: every frame and lifecycle call reaches the modules, in discovery order.
public sealed partial class ApplicationManager
{
    /// <summary>Appends modules to the forwarding list without a boot (benchmarks drive forwarding alone).</summary>
    internal void AddModulesForForwarding(IEnumerable<AppModuleBase> modules)
    {
        // These modules do not enter allModules, and nothing here calls their OnInit.
        foreach (var m in modules)
        {
            AddForwarded(m);
        }
    }

    private void AddForwarded(AppModuleBase module)
    {
        // Added whatever its class overrides, because the lifecycle walks and Modules read this
        // list. There is no duplicate check: a module added twice is called twice.
        m_moduleOrder.Add(module);
        // A class overriding only OnUpdate and OnGUIUpdate ends up in m_moduleOrder,
        // m_updateModules and m_guiModules, and costs nothing in the other frame walks.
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
    /// A list left out here would go on driving modules of the earlier discovery pass. A new
    /// per-hook list needs a line here as well as in AddForwarded.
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

    protected override void OnUpdate()
    {
        Forward(m_updateModules, default(UpdateCall));
        Raise(OnApplicationUpdateEvent);
        // Advanced last, so modules and listeners see the time before this frame. With frames of
        // 0.02 s they read 0 in the first, 0.02 in the second and 0.04 in the third.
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
        // Drawn after the modules and the GUI event, so the label is issued last in this callback.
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
        // The right edge stays 5 units from the screen's edge and the bottom edge touches it. For
        // "Developing" (n = 10) on a 1280 x 720 screen the rectangle starts at 1235, 685 and is 40
        // wide and 35 high.
        ImmediateGui.Label(new Rect(w - 4 * n - 5, h - 35, 4 * n, 35), name, m_modeLabelStyle);
    }

    protected override void OnGizmos()
    {
        Forward(m_gizmosModules, default(GizmosCall));
        Raise(OnApplicationOnDrawGizmosEvent);
    }

    protected override void OnPause(bool paused)
    {
        Forward(m_moduleOrder, new PauseCall(paused));
        // The flag is passed as an argument so the lambda can be static: it captures nothing and
        // needs no new delegate per call.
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
        // Two full walks rather than two calls per module: each module has had OnBeforeDestroy
        // before the first OnDestroy runs, so it can still use the others there.
        Forward(m_moduleOrder, default(BeforeDestroyCall));
        Forward(m_moduleOrder, default(DestroyCall));
        Raise(OnDestroyEvent);
        // Must follow the raise above, or no listener would hear of the destruction. The events
        // are static and outlive this component, so listeners left on them would be called in a
        // later run.
        RemoveAllListeners();
    }

    /// <summary>
    /// Calls every module of the list in its order; one module's failure is logged and the walk
    /// resumes with the next. The call is a type argument, so each hook is a direct virtual call.
    /// </summary>
    private static void Forward<TCall>(WalkableList<AppModuleBase> modules, TCall call) where TCall : struct, IWalkVisitor<AppModuleBase>
        => modules.ForEach(call);

    /// <summary>
    /// ToString keeps the exception's type, message, stack trace and inner exceptions in the log,
    /// where Message alone would lose the failing module's location.
    /// </summary>
    private static void LogFailure(Exception e) => EngineLog.Error(e.ToString());

    /// <summary>
    /// Holds no state, so default(UpdateCall) is a complete visitor. As a struct type argument it
    /// gives Forward its own specialised code, with no boxing or delegate.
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

    /// <summary>
    /// The engine's OnGui callback reaches modules under the name OnGUIUpdate; the Gui flag in
    /// ModuleHooks must test that same hook.
    /// </summary>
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

    /// <summary>
    /// Visitor of the first of the two destruction walks; DestroyCall follows once this walk has
    /// ended.
    /// </summary>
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
    /// Carries the flag into the walk, so it has to be built with its constructor: a default value
    /// would report false to the modules.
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
        /// Keys are held weakly, so an entry does not keep a module class from being unloaded. The
        /// values hold only flags and no reference back to the type.
        /// </summary>
        [KeptAcrossRuns("facts about module classes, which do not change within a process")]
        private static readonly ConditionalWeakTable<Type, ModuleHooks> s_hooks = new();

        /// <summary>
        /// The flags are set only in Of, so one instance can be shared by all modules of the same
        /// class.
        /// </summary>
        public bool Update { get; private init; }
        public bool FixedUpdate { get; private init; }
        public bool LateUpdate { get; private init; }
        public bool Gui { get; private init; }
        public bool Gizmos { get; private init; }

        /// <summary>
        /// The reflection runs when a class is first seen; later modules of that class get the
        /// stored flags.
        /// </summary>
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
            // Type.EmptyTypes selects the overload without parameters. The names come from nameof
            // on AppModuleBase, so a renamed hook is followed here and the lookup does not return
            // null.
            var hook = typeof(AppModuleBase).GetMethod(name, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes)!;
            var level = type;
            for (; level != null && level != typeof(AppModuleBase); level = level.BaseType)
            {
                // DeclaredOnly limits each step to what that level declares itself. If B derives
                // from A and only A overrides OnUpdate, B's level finds nothing and A's level
                // returns true.
                foreach (var method in level.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly))
                {
                    // The base definition tells an override from a method that merely hides the
                    // hook with "new". A hiding method is its own base definition, and a virtual
                    // call through AppModuleBase would not reach it.
                    if (method.Name == name && method.GetParameters().Length == 0 && method.GetBaseDefinition() == hook)
                    {
                        return true;
                    }
                }
            }
            return level != typeof(AppModuleBase);
        }
    }
}
