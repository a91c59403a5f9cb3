using Lumivark.Engine;
using Lumivark.Engine.Platform;

namespace Lumivark.Core;

/// <summary>
/// The information table: filled by the collectors at boot, then published into by the framework
/// and the game. Entries match on label and key; every stored change is announced.
/// </summary>
public static class ApplicationInfoCollecter
{
    public const string TypeName_CustomInfo = "Custom Info";
    public const string Label_Player = "Player";
    public const string Label_NetworkState = "NetworkState";
    public const string Label_App = "App";

    private static readonly List<ApplicationInfoData> infos = new();
    private static bool isInit;
    private static int s_lastAppEntryIndex;

    /// <summary>Raised with the caller's entry on every insertion or change.</summary>
    public static readonly EventListener<ApplicationInfoData> OnChangeInfo = new();

    static ApplicationInfoCollecter()
    {
        StaticResets.Register(Reset);
    }

    /// <summary>Fills the table from every collector once; a collector that fails is logged and skipped.</summary>
    public static void Init()
    {
        if (isInit)
        {
            return;
        }
        // Set first, so collectors may publish while they collect.
        isInit = true;
        foreach (var type in ReflectionUtils.GetChildTypes(typeof(IAppInfoCollect), false))
        {
            if (type.IsAbstract || type.IsInterface)
            {
                continue;
            }
            List<ApplicationInfoData>? list;
            try
            {
                list = (ReflectionUtils.CreateDefultInstance(type) as IAppInfoCollect)?.Collect();
            }
            catch (Exception e)
            {
                EngineLog.Error(e.ToString());
                continue;
            }
            if (list == null)
            {
                continue;
            }
            foreach (var entry in list)
            {
                if (entry != null)
                {
                    AddCustomInfoValue(entry);
                }
            }
        }
    }

    public static void AddPlayerInfoValue(string key, object? value, string? description) =>
        AddCustomInfoValue(TypeName_CustomInfo, Label_Player, key, value, description);

    public static void AddNetworkStateInfoValue(string key, object? value, string? description) =>
        AddCustomInfoValue(TypeName_CustomInfo, Label_NetworkState, key, value, description);

    public static void AddAppInfoValue(string key, object? value, string? description) =>
        AddCustomInfoValue(TypeName_CustomInfo, Label_App, key, value, description);

    public static void AddCustomInfoValue(string label, string key, object? value, string? description) =>
        AddCustomInfoValue(TypeName_CustomInfo, label, key, value, description);

    /// <summary>Publishes one entry; before <see cref="Init"/> it warns and stores nothing. An absent value is stored as "".</summary>
    public static void AddCustomInfoValue(string typeName, string label, string key, object? value, string? description)
    {
        if (!isInit)
        {
            EngineLog.Warning("ApplicationInfoCollecter 未初始化,请在[启动流程管理器]里添加[ApplicationInfoCollecter]模块");
            return;
        }
        AddCustomInfoValue(new ApplicationInfoData(typeName, label, key, value ?? "", description));
    }

    /// <summary>The live table, not a copy.</summary>
    public static List<ApplicationInfoData> GetAllInfoDatas() => infos;

    public static ApplicationInfoData? GetInfoData(string typeLabel, string key)
    {
        foreach (var info in infos)
        {
            if (string.Equals(info.typeLabel, typeLabel, StringComparison.Ordinal)
                && string.Equals(info.key, key, StringComparison.Ordinal))
            {
                return info;
            }
        }
        return null;
    }

    /// <summary>
    /// <see cref="AddAppInfoValue"/> for a count published very often (the log ring's, once per
    /// record): an unchanged count returns before anything is made, as the general path would
    /// store and announce nothing for it either.
    /// </summary>
    internal static void PublishAppCount(string key, int count)
    {
        if (isInit && FindAppEntry(key) is { value: int current, description: null } && current == count)
        {
            return;
        }
        AddAppInfoValue(key, count, null);
    }

    // The entry found last is checked at its place first; the table only grows, so it stays there
    // unless the live list was changed from outside, which the full search then finds.
    private static ApplicationInfoData? FindAppEntry(string key)
    {
        var index = s_lastAppEntryIndex;
        if (index < infos.Count)
        {
            var cached = infos[index];
            if (string.Equals(cached.typeLabel, Label_App, StringComparison.Ordinal)
                && string.Equals(cached.key, key, StringComparison.Ordinal))
            {
                return cached;
            }
        }
        for (var i = 0; i < infos.Count; i++)
        {
            var info = infos[i];
            if (string.Equals(info.typeLabel, Label_App, StringComparison.Ordinal)
                && string.Equals(info.key, key, StringComparison.Ordinal))
            {
                s_lastAppEntryIndex = i;
                return info;
            }
        }
        return null;
    }

    internal static void Reset()
    {
        s_lastAppEntryIndex = 0;
        infos.Clear();
        isInit = false;
        OnChangeInfo.RemoveAllListeners();
    }

    /// <summary>
    /// Inserts the entry, or updates the stored one with the same label and key (its type name
    /// stays). Only a stored change is announced.
    /// </summary>
    private static void AddCustomInfoValue(ApplicationInfoData ai)
    {
        try
        {
            var stored = GetInfoData(ai.typeLabel!, ai.key!);
            if (stored == null)
            {
                infos.Add(ai);
            }
            else if (Equals(stored.value, ai.value) && string.Equals(stored.description, ai.description, StringComparison.Ordinal))
            {
                return;
            }
            else
            {
                stored.value = ai.value;
                stored.description = ai.description;
            }
        }
        catch (Exception e)
        {
            EngineLog.Error(e.ToString());
            return;
        }
        try
        {
            OnChangeInfo.Invoke(ai);
        }
        catch (Exception e)
        {
            EngineLog.Error(e.ToString());
        }
    }
}
