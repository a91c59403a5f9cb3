using Lumivark.Engine;
using Lumivark.Engine.Platform;

namespace Lumivark.Core;

/// <summary>
/// The application status machine: makes each status once by its type's full name, keeps it
/// cached, and switches between statuses in a fixed order of hooks and events, normally behind a
/// fade to black. At most one status is current; it gets the frame update and the GUI pass.
/// </summary>
public static class ApplicationStatusManager
{
    private static readonly Dictionary<string, IApplicationStatus> s_status = new();

    // Creation order, which disposal follows.
    private static readonly List<IApplicationStatus> s_createdOrder = new();

    // Bumped by Dispose and Reset: a transition still running then never finishes its switch.
    private static int s_generation;

    // Written only by the deprecated SetFadeTime; the transition reads the status's own times.
    internal static float s_fadeInTime = 0.5f;
    internal static float s_afterInDelayTime = 0.1f;
    internal static float s_fadeOutTime = 0.4f;

    /// <summary>(current status, next status), at the start of an ordinary switch.</summary>
    public static readonly EventListener<IApplicationStatus, IApplicationStatus> OnBeforeStatusAimCallBack = new();

    /// <summary>(current status, next status), once the transition has reached its switch point.</summary>
    public static readonly EventListener<IApplicationStatus, IApplicationStatus> OnAfterStatusAimCallBack = new();

    /// <summary>(new status), after it became current and before its <see cref="IApplicationStatus.OnEnterStatus"/>.</summary>
    public static readonly EventListener<IApplicationStatus> OnStatusChangeBeforEnterNextStatusCallBack = new();

    /// <summary>(new status), the last step of every entry.</summary>
    public static readonly EventListener<IApplicationStatus> OnStatusChangeCallBack = new();

    /// <summary>The current status, none before the first entry.</summary>
    public static IApplicationStatus? s_currentAppStatus { get; private set; }

    /// <summary>The name under which the current status was entered; "" before the first entry.</summary>
    public static string s_currentAppStatusName { get; private set; } = "";

    static ApplicationStatusManager()
    {
        StaticResets.Register(Reset);
    }

    /// <summary>Switches to the named status unless it is already the current name.</summary>
    public static void EnterStatus(string statusName, bool isPlayAnim = true)
    {
        ArgumentNullException.ThrowIfNull(statusName);
        if (string.Equals(statusName, s_currentAppStatusName, StringComparison.Ordinal))
        {
            return;
        }
        Switch(statusName, isPlayAnim);
    }

    public static void EnterStatus<T>(bool isPlayAnim = true) where T : IApplicationStatus =>
        EnterStatus(NameOf(typeof(T)), isPlayAnim);

    /// <summary>Switches to T with the transition, also when T is the current status.</summary>
    public static void ForceEnterStatus<T>() where T : IApplicationStatus => Switch(NameOf(typeof(T)), true);

    [Obsolete("isFade is ignored; use ForceEnterStatus<T>()")]
    public static void ForceEnterStatus<T>(bool isFade = true) where T : IApplicationStatus => ForceEnterStatus<T>();

    /// <summary>The cached status of that name, made first when missing; none when the name names no status.</summary>
    public static IApplicationStatus? GetStatus(string statusName)
    {
        ArgumentNullException.ThrowIfNull(statusName);
        return s_status.TryGetValue(statusName, out var status) ? status : CreateStatus(statusName);
    }

    public static T? GetStatus<T>() where T : IApplicationStatus => GetStatus(NameOf(typeof(T))) as T;

    /// <summary>
    /// The cached status of that name, or a new one made, told <see cref="IApplicationStatus.OnCreate"/>
    /// and cached. A name that names no non-abstract status class makes nothing: an error is logged
    /// and none is returned, so no object of another type is ever built from a name.
    /// </summary>
    public static IApplicationStatus? CreateStatus(string statusName)
    {
        ArgumentNullException.ThrowIfNull(statusName);
        if (s_status.TryGetValue(statusName, out var cached))
        {
            return cached;
        }
        var type = ReflectionUtils.GetTypeByTypeFullName(statusName, true);
        if (type == null)
        {
            if (statusName.Length == 0)
            {
                EngineLog.Error("无法找到类型：" + statusName);
            }
            return null;
        }
        if (!typeof(IApplicationStatus).IsAssignableFrom(type) || type.IsAbstract || type.ContainsGenericParameters)
        {
            EngineLog.Error("不是可创建的状态类型：" + statusName);
            return null;
        }
        if (ReflectionUtils.CreateDefultInstance(type) is not IApplicationStatus status)
        {
            return null;
        }
        // An exception here reaches the caller and nothing is cached, so the next request tries again.
        status.OnCreate();
        s_status.Add(statusName, status);
        s_createdOrder.Add(status);
        return status;
    }

    public static T? CreateStatus<T>() where T : IApplicationStatus => CreateStatus(NameOf(typeof(T))) as T;

    public static void AppUpdate() => s_currentAppStatus?.OnUpdate();

    public static void AppOnGUI() => s_currentAppStatus?.OnGUI();

    /// <summary>
    /// Destroys every status in creation order and returns the manager to its first state. Each
    /// status's <see cref="IApplicationStatus.OnDestroy"/> is guarded, so one failing status never
    /// leaves the others alive or the manager half reset.
    /// </summary>
    public static void Dispose()
    {
        foreach (var status in s_createdOrder.ToArray())
        {
            try
            {
                status.OnDestroy();
            }
            catch (Exception e)
            {
                EngineLog.Error(e.ToString());
            }
        }
        s_currentAppStatus = null;
        s_currentAppStatusName = "";
        OnStatusChangeBeforEnterNextStatusCallBack.RemoveAllListeners();
        OnStatusChangeCallBack.RemoveAllListeners();
        s_status.Clear();
        s_createdOrder.Clear();
        s_generation++;
    }

    [Obsolete("the transition uses each status's own times; these values are not read")]
    public static void SetFadeTime(float _fadeInTime, float afterInDelayTime, float _fadeOutTime)
    {
        s_fadeInTime = _fadeInTime;
        s_afterInDelayTime = afterInDelayTime;
        s_fadeOutTime = _fadeOutTime;
    }

    /// <summary>First state for tests: no statuses, no listeners, default times; nothing is told.</summary>
    internal static void Reset()
    {
        s_currentAppStatus = null;
        s_currentAppStatusName = "";
        s_status.Clear();
        s_createdOrder.Clear();
        s_generation++;
        OnBeforeStatusAimCallBack.RemoveAllListeners();
        OnAfterStatusAimCallBack.RemoveAllListeners();
        OnStatusChangeBeforEnterNextStatusCallBack.RemoveAllListeners();
        OnStatusChangeCallBack.RemoveAllListeners();
        s_fadeInTime = 0.5f;
        s_afterInDelayTime = 0.1f;
        s_fadeOutTime = 0.4f;
    }

    private static void Switch(string statusName, bool isPlayAnim)
    {
        var current = s_currentAppStatus;
        if (current == null)
        {
            // The first status: no transition, nothing to exit.
            var first = GetStatus(statusName);
            if (first != null)
            {
                Enter(statusName, first, true);
            }
            return;
        }
        var next = GetStatus(statusName);
        if (next == null)
        {
            return;
        }
        try
        {
            OnBeforeStatusAimCallBack.Invoke(current, next);
        }
        catch (Exception e)
        {
            EngineLog.Error(e.ToString());
        }
        next.OnBeforeStatusAim(current);
        if (!isPlayAnim)
        {
            FinishSwitch(statusName, next);
            return;
        }
        var generation = s_generation;
        var finished = false;
        next.OnEnterStatusAnim(current, () =>
        {
            // One switch per transition, however often the status reports its switch point.
            if (finished || generation != s_generation)
            {
                return;
            }
            finished = true;
            FinishSwitch(statusName, next);
        });
    }

    private static void FinishSwitch(string statusName, IApplicationStatus next)
    {
        // The status current now, which may differ from the one current when the switch began.
        var current = s_currentAppStatus;
        next.OnAfterStatusAim(current);
        if (current != null)
        {
            try
            {
                OnAfterStatusAimCallBack.Invoke(current, next);
            }
            catch (Exception e)
            {
                EngineLog.Error(e.ToString());
            }
            try
            {
                current.OnExitStatus();
            }
            catch (Exception e)
            {
                EngineLog.Error("OnExitStatus Exception " + statusName + " " + e);
            }
        }
        Enter(statusName, next, current == null);
    }

    private static void Enter(string statusName, IApplicationStatus status, bool isFirst)
    {
        s_currentAppStatusName = statusName;
        s_currentAppStatus = status;
        if (isFirst && ApplicationManager.AppMode != AppMode.Release)
        {
            try
            {
                status.EnterStatusTestData();
            }
            catch (Exception e)
            {
                EngineLog.Error(e.ToString());
            }
        }
        try
        {
            OnStatusChangeBeforEnterNextStatusCallBack.Invoke(status);
        }
        catch (Exception e)
        {
            EngineLog.Error("EnterStatus Exception " + statusName + " " + e);
        }
        try
        {
            status.OnEnterStatus();
        }
        catch (Exception e)
        {
            EngineLog.Error("EnterStatus Exception " + statusName + " " + e);
        }
        try
        {
            ApplicationInfoCollecter.AddAppInfoValue("GameStatus", status.ToString(), null);
            OnStatusChangeCallBack.Invoke(status);
        }
        catch (Exception e)
        {
            EngineLog.Error("EnterStatus Exception " + statusName + " " + e);
        }
    }

    private static string NameOf(Type type) => ReflectionUtils.FullNameOf(type);
}
