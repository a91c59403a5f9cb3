using System.Collections;
using System.Reflection;

namespace Lumivark.Core;

/// <summary>
/// Base of every module. A module class takes part only when the boot configuration holds a
/// settings entry under its simple name; its public fields and properties are its settings.
/// </summary>
public abstract class AppModuleBase
{
    private ApplicationConfig? bootConfig;

    protected AppModuleBase()
    {
    }

    [NoShowInEditor]
    public ApplicationConfig? BootConfig => bootConfig;

    public void SetConfig(ApplicationConfig? bootConfig) => this.bootConfig = bootConfig;

    public virtual string GetModuleName() => GetType().Name;

    public virtual string GetModuleVersion() => "";

    public virtual void OnInit() { }

    public virtual void OnUpdate() { }

    public virtual void OnFixedUpdate() { }

    public virtual void OnLateUpdate() { }

    public virtual void OnGUIUpdate() { }

    public virtual void OnApplicationQuit() { }

    public virtual void OnDrawGizmosUpdate() { }

    public virtual void OnApplicationPause(bool pauseStatus) { }

    public virtual void OnApplicationFocus(bool focusStatus) { }

    public virtual void OnBeforeDestroy() { }

    public virtual void OnDestroy() { }

    /// <summary>
    /// Sorts in place by ascending init index, modules without one last. Equal modules keep their
    /// current order for every list size (an insertion sort: the lists are short).
    /// </summary>
    public static void SortList(List<AppModuleBase> appModules)
    {
        ArgumentNullException.ThrowIfNull(appModules);
        for (var i = 1; i < appModules.Count; i++)
        {
            var item = appModules[i];
            var j = i - 1;
            while (j >= 0 && Compare(appModules[j], item) > 0)
            {
                appModules[j + 1] = appModules[j];
                j--;
            }
            appModules[j + 1] = item;
        }
    }

    internal static int? GetInitIndex(Type type) =>
        type.GetCustomAttribute<ModuleInitIndexAttribute>(true)?.Index;

    private static int Compare(AppModuleBase a, AppModuleBase b)
    {
        var ia = GetInitIndex(a.GetType());
        var ib = GetInitIndex(b.GetType());
        if (ia == null)
        {
            return ib == null ? 0 : 1;
        }
        if (ib == null)
        {
            return -1;
        }
        return ia.Value.CompareTo(ib.Value);
    }
}

/// <summary>The framework's own start-up work; runs a frame-stepped asynchronous init first.</summary>
public abstract class CoreModuleBase : AppModuleBase
{
    public virtual IEnumerator OnAsyncInit()
    {
        yield break;
    }
}

/// <summary>Services; initialised after the core modules.</summary>
public abstract class LibraryModuleBase : AppModuleBase
{
}

/// <summary>Game logic; initialised after the library modules.</summary>
public abstract class LogicModuleBase : AppModuleBase
{
}

/// <summary>The game's hook for Developing and QA modes; it reports when its own start-up is done.</summary>
public abstract class AppDevelopModeInitializeBase
{
    private Action? OnFinished;

    protected AppDevelopModeInitializeBase()
    {
    }

    public void Init(Action? OnFinished, List<object> args)
    {
        this.OnFinished = OnFinished;
        OnInit(args);
    }

    protected abstract void OnInit(List<object> args);

    /// <summary>Raises the init-end callback; every call raises it again.</summary>
    protected void InitializeFinish() => OnFinished?.Invoke();
}
