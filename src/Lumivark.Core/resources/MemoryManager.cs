using System.Diagnostics.CodeAnalysis;
using Lumivark.Engine;
using Lumivark.Engine.Events;
using Lumivark.Engine.Frames;
using Lumivark.Engine.Platform;

namespace Lumivark.Core;

/// <summary>
/// Watches the device's memory and runs the free-memory broadcast, the one place where the framework
/// lets go of what it can: pooled objects, assets no longer used, and garbage. The game starts the
/// monitor with <see cref="Init"/> and asks for memory back with <see cref="FreeMemory"/>.
/// </summary>
[SuppressMessage("Naming", "CA1708:Identifiers should differ by more than case", Justification = "The broadcast and the sampled figure keep their published names.")]
public static class MemoryManager
{
    private const string c_freeMemoryError = "回收内存时发生错误:";
    private const float c_mb = 1f / 1024f / 1024f;

    /// <summary>Listeners called during the broadcast, before the participants.</summary>
    public static readonly EngineEvent OnFreeMemory = new();

    /// <summary>The engine's reserved and allocated memory in MB, sampled every frame outside Release mode.</summary>
    public static double totalReservedMemory;
    public static double totalAllocatedMemory;

    /// <summary>The kernel's figures in MB, sampled every half second.</summary>
    public static float freeMemory;
    public static float usedMemory;
    public static float allMemory;

    private static readonly List<IFreeMemory> freeMemoryModuleList = new();
    private static readonly Action s_monitor = MonitorMemorySize;
    private static readonly float UpdateMemoryTime = 0.5f;
    private static float tempTime;

    static MemoryManager()
    {
        StaticResets.Register(Reset);
    }

    /// <summary>Automatic clean-up switch; on until <see cref="Init"/> sets it.</summary>
    public static bool OpenAutoMemoryClean { get; private set; } = true;

    /// <summary>The participants in broadcast order (for inspection).</summary>
    public static IReadOnlyList<IFreeMemory> Participants => freeMemoryModuleList;

    /// <summary>Starts the per-frame monitor and collects the broadcast's participants from the loaded code.</summary>
    public static void Init(bool openAutoMemoryClean)
    {
        OpenAutoMemoryClean = openAutoMemoryClean;
        // A second call must not make the monitor run twice per frame.
        ApplicationManager.OnApplicationLateUpdateEvent.RemoveListener(s_monitor);
        ApplicationManager.OnApplicationLateUpdateEvent.AddListener(s_monitor);

        freeMemoryModuleList.Clear();
        // The registry lists a class once per path to the interface; each class takes part once.
        var seen = new HashSet<Type>();
        var found = new List<IFreeMemory>();
        foreach (var type in ReflectionUtils.GetChildTypes(typeof(IFreeMemory), true))
        {
            if (type.IsAbstract || type.IsInterface || type.ContainsGenericParameters || !seen.Add(type))
            {
                continue;
            }
            if (ReflectionUtils.CreateDefultInstance(type) is IFreeMemory participant)
            {
                found.Add(participant);
            }
        }
        freeMemoryModuleList.AddRange(found.OrderByDescending(p => p.Order));
    }

    /// <summary>True when the device has a limit and the used memory has reached it.</summary>
    public static bool NeedReleaseMemory()
    {
        var limit = MemoryInfo.GetMemoryLimit();
        return limit != -1 && limit <= usedMemory;
    }

    /// <summary>The broadcast: event, listeners, participants, then unused assets and garbage.</summary>
    public static void FreeMemory()
    {
        GlobalEvent.DispatchEvent(MemoryEvent.FreeMemory);
        try
        {
            OnFreeMemory.Invoke();
        }
        catch (Exception e)
        {
            EngineLog.Error(c_freeMemoryError + e);
        }
        foreach (var participant in freeMemoryModuleList)
        {
            try
            {
                participant.OnFreeMemory();
            }
            catch (Exception e)
            {
                EngineLog.Error(c_freeMemoryError + e);
            }
        }
        ResourceManager.AssetsUnloadHandler?.UnloadAll();
        EngineMemory.ReleaseUnusedAssets();
        EngineMemory.CollectGarbage();
    }

    /// <summary>The platform's low-memory warning; frees memory when the automatic clean-up is on.</summary>
    public static void OnLowMemoryCallBack()
    {
        EngineLog.Warning("低内存警告！！！");
        if (OpenAutoMemoryClean)
        {
            FreeMemory();
        }
    }

    private static void MonitorMemorySize()
    {
        if (ApplicationManager.AppMode != AppMode.Release)
        {
            totalReservedMemory = EngineMemory.ReservedBytes * c_mb;
            totalAllocatedMemory = EngineMemory.AllocatedBytes * c_mb;
        }
        if (tempTime <= 0)
        {
            tempTime = UpdateMemoryTime;
            if (MemoryInfo.GetMemoryInfo())
            {
                var m = MemoryInfo.minf;
                freeMemory = m.memfree * c_mb;
                allMemory = m.memtotal * c_mb;
                usedMemory = m.memused * c_mb;
            }
        }
        else
        {
            tempTime -= Time.FrameSeconds;
        }
        if (NeedReleaseMemory() && OpenAutoMemoryClean)
        {
            ResourceManager.AssetsUnloadHandler?.UnloadOne();
        }
    }

    private static void Reset()
    {
        OnFreeMemory.RemoveAllListeners();
        freeMemoryModuleList.Clear();
        OpenAutoMemoryClean = true;
        totalReservedMemory = totalAllocatedMemory = 0;
        freeMemory = usedMemory = allMemory = 0;
        tempTime = 0;
    }
}
