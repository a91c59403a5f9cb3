using System.Diagnostics;
using System.Globalization;
using Lumivark.Engine;
using Lumivark.Engine.Platform;

namespace Lumivark.Core;

/// <summary>
/// The logging pipeline. Every message that reaches the engine log, from any thread, is captured
/// into a pending list; once per frame, on the main thread, the list is taken whole and each
/// record is numbered, handed to the listeners, written to the log file when its type passes the
/// filter set, and kept in a ring of the most recent records.
/// </summary>
public static class LogManager
{
    private const string c_IsOpenLog = "IsOpenLog";
    private const int c_defaultCachMaxeNum = 8000;
    private const int c_minCachMaxeNum = 100;
    private const string c_logCacheNumKey = "LogCacheNum";

    /// <summary>Raised for each record whose type is in the filter set.</summary>
    public static readonly EventListener<LogInfo> OnFilterLogMessageReceived = new();

    /// <summary>Raised for every record.</summary>
    public static readonly EventListener<LogInfo> OnFullLogMessageReceived = new();

    /// <summary>The log file writer, open from <see cref="Init"/> until quit.</summary>
    public static readonly LogOutPutThread s_LogOutPutThread = new();

    // Capture appends under this lock from any thread; the drain swaps the list out under it.
    private static readonly object s_pendingLock = new();
    private static List<LogInfo> logTempCaches = new();
    // Set under the lock whenever a record waits, so a frame with none takes no lock.
    private static volatile bool s_recordsWaiting;

    // The list a drain emptied, kept to become the next pending list; main thread only.
    private static List<LogInfo>? s_drainSpare;

    private static readonly Queue<LogInfo> logInfoCaches = new();
    private static int logCachMaxeNum = c_defaultCachMaxeNum;
    private static List<LogLevel> s_logFilterTypes = AllTypes();
    private static CustomLogger? logger;
    private static bool m_isLogOpenState;

    // Written on the main thread only; capture reads it without the lock for a provisional number.
    private static int indexCounter;
    private static bool isInit;

    // Set while a drain processes its records, which then share one flush of the file.
    private static bool s_draining;

    /// <summary>
    /// Where the engine's delivering handler comes from. This engine hands it out directly; a
    /// platform that offers none (tests set this to return null) falls back to the type registry.
    /// </summary>
    internal static Func<ILogHandler?> s_engineDefaultHandler = DefaultEngineHandler;

    private static readonly Action s_updateListener = OnUpdate;
    private static readonly Action s_quitListener = OnQuit;
    private static readonly LogMessageCallback s_captureCallback = EngineLogCallBackThread;

    public static bool IsInit => isInit;

    static LogManager()
    {
        StaticResets.Register(Reset);
    }

    /// <summary>
    /// The filter set. The logger holds the same list object, so changing the list's contents
    /// changes both. Null is taken as an empty set: no record passes.
    /// </summary>
    public static List<LogLevel> logFilterTypes
    {
        get => s_logFilterTypes;
        set
        {
            s_logFilterTypes = value ?? new List<LogLevel>();
            if (logger != null)
            {
                logger.logFilterTypes = s_logFilterTypes;
            }
        }
    }

    public static bool IsLogOpenState => m_isLogOpenState;

    /// <summary>One-time set-up; a later call does nothing, whatever its arguments.</summary>
    public static void Init(bool defaultIsOpenState, bool isSaveInAppDirectory, int cachMaxeNum)
    {
        if (isInit)
        {
            return;
        }
        isInit = true;
        var types = "";
        foreach (var t in s_logFilterTypes)
        {
            types += " " + t;
        }
        EngineLog.Log("初始化LogManager：\n缓存数目：" + cachMaxeNum.ToString(CultureInfo.InvariantCulture) + "\n日志显示类型:" + types);
        SetLogger();
        logCachMaxeNum = cachMaxeNum > c_minCachMaxeNum ? cachMaxeNum : c_minCachMaxeNum;
        SetEngineDebugSwitchAndNoState(GetLogSaveSwitchState(defaultIsOpenState));
        s_LogOutPutThread.Init(isSaveInAppDirectory);
        ApplicationManager.OnApplicationQuitEvent.AddListener(s_quitListener);
        EngineLog.MessageReceivedThreaded += s_captureCallback;
        ApplicationManager.OnApplicationUpdateEvent.AddListener(s_updateListener);
    }

    /// <summary>Switches logging and stores the choice for later runs.</summary>
    public static void SetEngineDebugSwitchAndSaveState(bool isOpenLog)
    {
        m_isLogOpenState = isOpenLog;
        SaveLogSwitchState(isOpenLog);
        SetEngineDebugSwitch(isOpenLog);
    }

    /// <summary>Switches logging for this run only.</summary>
    public static void SetEngineDebugSwitchAndNoState(bool isOpenLog)
    {
        m_isLogOpenState = isOpenLog;
        SetEngineDebugSwitch(isOpenLog);
    }

    /// <summary>A copy of the ring, oldest first.</summary>
    public static List<LogInfo> GetLogCaches() => new(logInfoCaches);

    /// <summary>Empties the ring; numbering and pending records are untouched.</summary>
    public static void ClearLogCache() => logInfoCaches.Clear();

    /// <summary>Numbers and processes one record on the main thread; listener and file failures are swallowed one step at a time.</summary>
    public static void AddLogInfo(LogInfo info)
    {
        var index = indexCounter + 1;
        Volatile.Write(ref indexCounter, index);
        info.index = index;
        try
        {
            OnFullLogMessageReceived.Invoke(info);
        }
        catch (Exception)
        {
        }
        if (s_logFilterTypes.Contains(info.type))
        {
            try
            {
                OnFilterLogMessageReceived.Invoke(info);
            }
            catch (Exception)
            {
            }
            try
            {
                // Inside a drain the file is flushed once at its end.
                if (s_draining)
                {
                    s_LogOutPutThread.Write(info);
                }
                else
                {
                    s_LogOutPutThread.Log(info);
                }
            }
            catch (Exception)
            {
            }
        }
        // One eviction per append: a ring that grew before Init past a smaller capacity keeps its
        // size rather than losing many records at once.
        if (logInfoCaches.Count >= logCachMaxeNum)
        {
            logInfoCaches.Dequeue();
        }
        logInfoCaches.Enqueue(info);
        ApplicationInfoCollecter.PublishAppCount(c_logCacheNumKey, logInfoCaches.Count);
    }

    /// <summary>Back to the state before the first <see cref="Init"/>: no capture, no file, empty ring, default settings.</summary>
    internal static void Reset()
    {
        EngineLog.MessageReceivedThreaded -= s_captureCallback;
        ApplicationManager.OnApplicationUpdateEvent.RemoveListener(s_updateListener);
        ApplicationManager.OnApplicationQuitEvent.RemoveListener(s_quitListener);
        if (logger != null && ReferenceEquals(EngineLog.Handler, logger))
        {
            EngineLog.Handler = EngineLog.DefaultHandler;
        }
        s_LogOutPutThread.Close();
        LogOutPutThread.ResetStatics();
        OnFilterLogMessageReceived.RemoveAllListeners();
        OnFullLogMessageReceived.RemoveAllListeners();
        lock (s_pendingLock)
        {
            logTempCaches = new List<LogInfo>();
            s_recordsWaiting = false;
        }
        s_drainSpare = null;
        logInfoCaches.Clear();
        logCachMaxeNum = c_defaultCachMaxeNum;
        s_logFilterTypes = AllTypes();
        logger = null;
        m_isLogOpenState = false;
        indexCounter = 0;
        isInit = false;
        s_draining = false;
        s_engineDefaultHandler = DefaultEngineHandler;
    }

    private static ILogHandler? DefaultEngineHandler() => EngineLog.DefaultHandler;

    private static List<LogLevel> AllTypes() =>
        [LogLevel.Log, LogLevel.Warning, LogLevel.Error, LogLevel.Exception, LogLevel.Assert];

    /// <summary>-1 or nothing stored gives the configured default; only a stored 1 means on.</summary>
    private static bool GetLogSaveSwitchState(bool defaultIsOpenState)
    {
        var stored = Preferences.GetInt(c_IsOpenLog, -1);
        return stored == -1 ? defaultIsOpenState : stored == 1;
    }

    private static void SaveLogSwitchState(bool isOpenLog) => Preferences.SetInt(c_IsOpenLog, isOpenLog ? 1 : 0);

    private static void SetEngineDebugSwitch(bool isOpenLog)
    {
        if (EngineLog.Handler is ICustomLogger global)
        {
            global.logEnabled = isOpenLog;
        }
    }

    /// <summary>A global handler that is no custom logger has no switch and always passes.</summary>
    private static bool GetEngineDebugSwitch() => EngineLog.Handler is not ICustomLogger global || global.logEnabled;

    /// <summary>Makes a <see cref="CustomLogger"/> over the engine's own handler the global logger.</summary>
    private static void SetLogger()
    {
        var handler = s_engineDefaultHandler();
        if (handler == null)
        {
            var defaultName = EngineLog.DefaultHandler.GetType().FullName;
            EngineLog.Error("未找到" + defaultName);
            // A custom logger as the handler would have nothing to forward to and drop every
            // message, and a type without a default instance cannot serve: skip both.
            Type? chosen = null;
            foreach (var t in ReflectionUtils.GetChildTypes(typeof(ILogHandler), true))
            {
                if (!t.IsInterface && !t.IsAbstract && !typeof(ICustomLogger).IsAssignableFrom(t))
                {
                    chosen = t;
                    break;
                }
            }
            if (chosen != null)
            {
                EngineLog.Log("使用" + nameof(ILogHandler) + "：" + chosen.FullName);
                handler = ReflectionUtils.CreateDefultInstance(chosen) as ILogHandler;
            }
        }
        logger = new CustomLogger(handler) { logFilterTypes = s_logFilterTypes };
        EngineLog.Handler = logger;
    }

    private static void EngineLogCallBackThread(string log, string track, LogLevel type)
    {
        if (string.IsNullOrEmpty(track))
        {
            track = new StackTrace(1, false).ToString();
        }
        var info = new LogInfo(Volatile.Read(ref indexCounter), log, track, type);
        lock (s_pendingLock)
        {
            logTempCaches.Add(info);
            s_recordsWaiting = true;
        }
    }

    private static void OnUpdate()
    {
        if (!isInit)
        {
            return;
        }
        if (GetEngineDebugSwitch() != m_isLogOpenState)
        {
            SetEngineDebugSwitch(m_isLogOpenState);
        }
        SendLogEvent();
    }

    /// <summary>
    /// Takes every pending record in one swap and processes them outside the lock, in capture
    /// order. Records logged while they are processed wait for the next drain.
    /// </summary>
    private static void SendLogEvent()
    {
        if (!s_recordsWaiting)
        {
            return;
        }
        List<LogInfo> taken;
        lock (s_pendingLock)
        {
            s_recordsWaiting = false;
            if (logTempCaches.Count == 0)
            {
                return;
            }
            taken = logTempCaches;
            logTempCaches = s_drainSpare ?? new List<LogInfo>();
            s_drainSpare = null;
        }
        var outer = s_draining;
        s_draining = true;
        try
        {
            foreach (var info in taken)
            {
                AddLogInfo(info);
            }
        }
        finally
        {
            s_draining = outer;
            taken.Clear();
            s_drainSpare = taken;
            if (!outer)
            {
                FlushFile();
            }
        }
    }

    // A failing flush is swallowed as a failing write is.
    private static void FlushFile()
    {
        try
        {
            s_LogOutPutThread.Flush();
        }
        catch (Exception)
        {
        }
    }

    private static void OnQuit()
    {
        EngineLog.MessageReceivedThreaded -= s_captureCallback;
        ApplicationManager.OnApplicationUpdateEvent.RemoveListener(s_updateListener);
        // What was captured before the callback went away still belongs in this run's file.
        SendLogEvent();
        s_LogOutPutThread.Close();
    }
}
