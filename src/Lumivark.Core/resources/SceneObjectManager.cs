using System.Numerics;
using Lumivark.Engine;
using Lumivark.Engine.Objects;
using Lumivark.Engine.Platform;

namespace Lumivark.Core;

/// <summary>
/// Pools of scene objects made from templates: an instance no longer needed is parked under the pool
/// root and handed out again instead of being destroyed and made anew. Templates load by name through
/// the resource facade; each instance made by name holds one reference on its template, dropped once
/// when the instance is finally destroyed, by the pools or by anything else.
/// </summary>
public class SceneObjectManager
{
    private const string c_poolRootName = "[ObjectPool]";
    private const string c_cloneSuffix = "(Clone)";
    private const string c_hookError = "GetNewObject Error: ";

    private static readonly Vector3 s_OutOfRange = new(9000, 9000, 9000);
    private static readonly Dictionary<string, string> assetsNameLowerDictionary = new(StringComparer.Ordinal);
    private static Transform? s_poolParent;
    private static readonly Dictionary<string, Dictionary<int, SceneObject>> createPools = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Dictionary<int, SceneObject>> recyclePools = new(StringComparer.Ordinal);
    private static readonly List<int> objIDs = new();
    private static readonly List<string> removeObjList = new();

    // Where each instance known to the pools is listed and whether it holds a template reference; the
    // tables alone cannot tell, and an instance destroyed from outside must leave them.
    private static readonly Dictionary<int, Member> s_members = new();
    private static readonly Action<SceneObject> s_onMemberDestroyed = OnMemberDestroyed;

    // Empty parked tables by key, for the next park under that key.
    private static readonly Dictionary<string, Dictionary<int, SceneObject>> s_spareParkedTables = new(StringComparer.Ordinal);

    // Hook lists are rented so that hooks which fetch or park other instances do not share one.
    private static readonly Stack<List<PoolObject>> s_hookLists = new();

    // Instance lists of the cleans, rented for the same reason: a destroy hook may clean another pool.
    private static readonly Stack<List<SceneObject>> s_objectLists = new();

    static SceneObjectManager()
    {
        StaticResets.Register(Reset);
    }

    private sealed class Member
    {
        public required SceneObject Instance;
        public string? LiveKey;
        public string? ParkedKey;
        public string? ReferenceKey;
    }

    /// <summary>The pool root's node; made again when the scene that held it is gone.</summary>
    public static Transform PoolParent
    {
        get
        {
            if (s_poolParent == null || !EngineObject.IsAlive(s_poolParent.Owner))
            {
                CreateParentPoolObject();
            }
            return s_poolParent!;
        }
    }

    public static void Init()
    {
        if (s_poolParent == null || !EngineObject.IsAlive(s_poolParent.Owner))
        {
            CreateParentPoolObject();
        }
    }

    /// <summary>Live instances handed out, by key and instance id (the table itself).</summary>
    public static Dictionary<string, Dictionary<int, SceneObject>> GetCreatePool() => createPools;

    /// <summary>Parked instances, by key and instance id (the table itself).</summary>
    public static Dictionary<string, Dictionary<int, SceneObject>> GetRecyclePool() => recyclePools;

    public static bool IsExist(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            EngineLog.Error("SceneObjectManager IsExist: object name is null or empty");
            return false;
        }
        return IsExistByLowerName(GetResLowerName(name));
    }

    public static bool IsExist(SceneObject? instance)
    {
        if (!EngineObject.IsAlive(instance))
        {
            return false;
        }
        return IsExistByLowerName(GetResLowerName(instance!.Name));
    }

    /// <summary>Always a new instance of the template named <paramref name="name"/>.</summary>
    public static SceneObject? CreateSceneObject(string name, SceneObject? parent = null, bool isSetActive = true) =>
        GetNewObject(true, name, null, parent, isSetActive);

    /// <summary>Always a new copy of <paramref name="template"/>.</summary>
    public static SceneObject? CreateSceneObject(SceneObject template, SceneObject? parent = null, bool isSetActive = true)
    {
        ArgumentNullException.ThrowIfNull(template);
        return GetNewObject(true, null, template, parent, isSetActive);
    }

    /// <summary>A parked instance of the named template when there is one, else a new one.</summary>
    public static SceneObject? CreateSceneObjectByPool(string name, SceneObject? parent = null, bool isSetActive = true) =>
        GetNewObject(false, name, null, parent, isSetActive);

    /// <summary>A parked instance of the template's name when there is one, else a new copy.</summary>
    public static SceneObject? CreateSceneObjectByPool(SceneObject template, SceneObject? parent = null, bool isSetActive = true)
    {
        ArgumentNullException.ThrowIfNull(template);
        return GetNewObject(false, null, template, parent, isSetActive);
    }

    /// <summary>Parks an instance: deactivated, or left active at the far position, under the pool root.</summary>
    public static void DestroySceneObjectByPool(SceneObject? instance, bool isSetInactive = true)
    {
        if (!EngineObject.IsAlive(instance))
        {
            return;
        }
        var obj = instance!;
        var key = GetResLowerName(obj.Name.Replace(c_cloneSuffix, "", StringComparison.Ordinal));
        var id = obj.InstanceId;
        var member = MemberOf(obj);
        if (member.ParkedKey != null)
        {
            EngineLog.Error("SceneObjectManager: the instance is already parked (recycled twice): " + obj);
            return;
        }
        if (!recyclePools.TryGetValue(key, out var parked))
        {
            // A key's parked table comes and goes with every fetch and park of its last instance; keep it.
            if (!s_spareParkedTables.Remove(key, out parked))
            {
                parked = new Dictionary<int, SceneObject>();
            }
            recyclePools[key] = parked;
        }
        parked[id] = obj;
        member.ParkedKey = key;
        if (isSetInactive)
        {
            obj.SetActiveSelf(false);
        }
        else
        {
            obj.Transform.Position = s_OutOfRange;
        }
        obj.Transform.SetParent(PoolParent, keepWorldPlacement: true);
        try
        {
            RunHooks(obj, Hook.Recycle, guarded: false);
        }
        finally
        {
            // Even when a hook throws, the instance leaves the live table: it is parked, once.
            LeaveLiveTable(obj, member, key);
        }
    }

    /// <summary>Destroys an instance for good, dropping the template reference it holds.</summary>
    public static void DestroySceneObject(SceneObject? instance)
    {
        if (!EngineObject.IsAlive(instance))
        {
            return;
        }
        var obj = instance!;
        RunHooks(obj, Hook.Destroy, guarded: false);
        if (s_members.Remove(obj.InstanceId, out var member))
        {
            obj.Destroying -= s_onMemberDestroyed;
            Unlist(member);
            DropReference(member);
        }
        EngineObject.Destroy(obj);
    }

    /// <summary>Destroys every parked instance; live ones are not touched.</summary>
    public static void CleanPool()
    {
        removeObjList.Clear();
        foreach (var (key, table) in createPools)
        {
            if (table.Count == 0)
            {
                removeObjList.Add(key);
            }
        }
        foreach (var key in removeObjList)
        {
            createPools.Remove(key);
        }
        var parked = RentObjectList();
        try
        {
            // Walked as pairs: a table's Values view is an object of its own, made at its first use.
            foreach (var (_, table) in recyclePools)
            {
                foreach (var (_, obj) in table)
                {
                    parked.Add(obj);
                }
            }
            recyclePools.Clear();
            foreach (var obj in parked)
            {
                if (EngineObject.IsAlive(obj))
                {
                    // One failing hook must not keep the other instances, or this one, alive.
                    RunHooks(obj, Hook.Destroy, guarded: true);
                    Forget(obj);
                    EngineObject.Destroy(obj);
                }
                else
                {
                    Forget(obj);
                }
            }
        }
        finally
        {
            ReturnObjectList(parked);
        }
    }

    /// <summary>Destroys the parked instances of one key; each drops the template reference it holds.</summary>
    public static void CleanPoolByName(string name)
    {
        EngineLog.Log("CleanPool :" + name);
        var key = GetResLowerName(name);
        if (string.IsNullOrEmpty(key))
        {
            return;
        }
        if (recyclePools.TryGetValue(key, out var table))
        {
            // Forget takes each instance out of the table, so the walk goes over a copy.
            var parked = RentObjectList();
            try
            {
                foreach (var (_, obj) in table)
                {
                    parked.Add(obj);
                }
                foreach (var obj in parked)
                {
                    if (EngineObject.IsAlive(obj))
                    {
                        // A throwing hook leaves this instance and the ones after it parked and listed.
                        RunHooks(obj, Hook.Destroy, guarded: false);
                        Forget(obj);
                        EngineObject.Destroy(obj);
                    }
                    else
                    {
                        table.Remove(obj.InstanceId);
                        Forget(obj);
                    }
                }
            }
            finally
            {
                ReturnObjectList(parked);
            }
            recyclePools.Remove(key);
        }
        if (createPools.TryGetValue(key, out var live) && live.Count == 0)
        {
            createPools.Remove(key);
        }
    }

    private static SceneObject? GetNewObject(bool isAlwaysNew, string? objName, SceneObject? template, SceneObject? parent, bool isSetActive)
    {
        var name = string.IsNullOrEmpty(objName) ? template?.Name : objName;
        if (string.IsNullOrEmpty(objName) && template == null)
        {
            throw new ArgumentNullException(nameof(objName));
        }
        var key = GetResLowerName(name!);
        SceneObject? obj = null;
        var fresh = false;
        if (isAlwaysNew || !IsExistByLowerName(key))
        {
            fresh = true;
        }
        else if (recyclePools.TryGetValue(key, out var parked))
        {
            obj = TakeParked(key, parked);
            fresh = obj == null;
        }
        else
        {
            fresh = true;
        }
        if (fresh)
        {
            obj = template != null ? ObjectInstantiate(template, parent) : NewSceneObject(key, parent);
        }
        if (!EngineObject.IsAlive(obj))
        {
            EngineLog.Error(nameof(SceneObjectManager) + " 加载失败：" + key);
            return null;
        }
        var instance = obj!;
        var member = MemberOf(instance);
        if (fresh && template == null)
        {
            member.ReferenceKey = key;
        }
        member.ParkedKey = null;
        if (!createPools.TryGetValue(key, out var liveTable))
        {
            liveTable = new Dictionary<int, SceneObject>();
            createPools[key] = liveTable;
        }
        liveTable[instance.InstanceId] = instance;
        member.LiveKey = key;
        MarkUse(key);
        RunHooks(instance, Hook.Fetch, guarded: true);
        if (isSetActive)
        {
            instance.SetActiveSelf(true);
        }
        instance.Transform.SetParent(parent?.Transform, keepWorldPlacement: true);
        return instance;
    }

    /// <summary>The first parked instance of the key that is still usable; dead entries leave the table.</summary>
    private static SceneObject? TakeParked(string key, Dictionary<int, SceneObject> parked)
    {
        objIDs.Clear();
        foreach (var id in parked.Keys)
        {
            objIDs.Add(id);
        }
        SceneObject? taken = null;
        foreach (var id in objIDs)
        {
            var candidate = parked[id];
            if (!EngineObject.IsAlive(candidate))
            {
                parked.Remove(id);
                Forget(candidate);
                continue;
            }
            if (candidate.IsDestroyPending)
            {
                continue;
            }
            parked.Remove(id);
            taken = candidate;
            break;
        }
        if (parked.Count == 0)
        {
            RemoveEmptyParkedTable(key, parked);
        }
        return taken;
    }

    private static SceneObject NewSceneObject(string name, SceneObject? parent)
    {
        var template = ResourceManager.Load<SceneObject>(name)
            ?? throw new InvalidOperationException("SceneObjectManager: template not found: " + name);
        var instance = ObjectInstantiate(template, parent);
        RunHooks(instance, Hook.Create, guarded: true);
        return instance;
    }

    private static SceneObject ObjectInstantiate(SceneObject template, SceneObject? parent)
    {
        if (template == null)
        {
            throw new ArgumentNullException(nameof(template), "SceneObjectManager: the template is null");
        }
        var instance = SceneObject.Copy(template, parent?.Transform);
        instance.Name = template.Name;
        return instance;
    }

    private static bool IsExistByLowerName(string key)
    {
        if (string.IsNullOrEmpty(key))
        {
            EngineLog.Error("SceneObjectManager IsExist: object name is null or empty");
            return false;
        }
        return (recyclePools.TryGetValue(key, out var parked) && parked.Count > 0)
            || (createPools.TryGetValue(key, out var live) && live.Count > 0);
    }

    /// <summary>The pool key of a name: its lower-case form, computed once per distinct name.</summary>
    private static string GetResLowerName(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return name;
        }
        if (!assetsNameLowerDictionary.TryGetValue(name, out var lower))
        {
            lower = name.ToLowerInvariant();
            assetsNameLowerDictionary[name] = lower;
        }
        return lower;
    }

    private static void CreateParentPoolObject()
    {
        s_poolParent = new SceneObject(c_poolRootName).Transform;
    }

    private static Member MemberOf(SceneObject obj)
    {
        if (!s_members.TryGetValue(obj.InstanceId, out var member))
        {
            member = new Member { Instance = obj };
            s_members[obj.InstanceId] = member;
            obj.Destroying += s_onMemberDestroyed;
        }
        return member;
    }

    private static void LeaveLiveTable(SceneObject obj, Member member, string key)
    {
        var id = obj.InstanceId;
        var liveKey = member.LiveKey ?? key;
        if (createPools.TryGetValue(liveKey, out var live) && live.Remove(id))
        {
            member.LiveKey = null;
            return;
        }
        EngineLog.Error("SceneObjectManager: the create pool does not hold this instance: " + obj
            + " ; create pool has the key: " + createPools.ContainsKey(key) + " id:" + id);
    }

    /// <summary>Takes a finally destroyed instance out of the tables and drops its reference.</summary>
    private static void Forget(SceneObject obj)
    {
        if (s_members.Remove(obj.InstanceId, out var member))
        {
            obj.Destroying -= s_onMemberDestroyed;
            Unlist(member);
            DropReference(member);
        }
    }

    private static void Unlist(Member member)
    {
        var id = member.Instance.InstanceId;
        if (member.LiveKey != null && createPools.TryGetValue(member.LiveKey, out var live) && live.Remove(id) && live.Count == 0)
        {
            createPools.Remove(member.LiveKey);
        }
        if (member.ParkedKey != null && recyclePools.TryGetValue(member.ParkedKey, out var parked) && parked.Remove(id) && parked.Count == 0)
        {
            RemoveEmptyParkedTable(member.ParkedKey, parked);
        }
        member.LiveKey = member.ParkedKey = null;
    }

    private static void RemoveEmptyParkedTable(string key, Dictionary<int, SceneObject> table)
    {
        recyclePools.Remove(key);
        s_spareParkedTables[key] = table;
    }

    private static void DropReference(Member member)
    {
        var key = member.ReferenceKey;
        member.ReferenceKey = null;
        if (key != null)
        {
            ResourceManager.DestoryAssetsCounter(key, 1);
        }
    }

    /// <summary>An instance destroyed by anything but the pools (a scene unload, a direct destroy).</summary>
    private static void OnMemberDestroyed(SceneObject obj)
    {
        try
        {
            Forget(obj);
        }
        catch (Exception e)
        {
            EngineLog.Error(e.ToString());
        }
    }

    private static void MarkUse(string key)
    {
        ResourceManager.AssetsUnloadHandler?.MarkUseAssets(key);
    }

    private enum Hook
    {
        Create,
        Fetch,
        Recycle,
        Destroy,
    }

    private static void RunHooks(SceneObject obj, Hook hook, bool guarded)
    {
        var hooks = s_hookLists.Count > 0 ? s_hookLists.Pop() : new List<PoolObject>();
        try
        {
            obj.ComponentsBelow(hooks);
            foreach (var h in hooks)
            {
                if (!guarded)
                {
                    Call(h, hook);
                    continue;
                }
                try
                {
                    Call(h, hook);
                }
                catch (Exception e)
                {
                    EngineLog.Error(c_hookError + e);
                }
            }
        }
        finally
        {
            hooks.Clear();
            s_hookLists.Push(hooks);
        }
    }

    private static List<SceneObject> RentObjectList() => s_objectLists.Count > 0 ? s_objectLists.Pop() : new List<SceneObject>();

    private static void ReturnObjectList(List<SceneObject> list)
    {
        list.Clear();
        s_objectLists.Push(list);
    }

    private static void Call(PoolObject h, Hook hook)
    {
        switch (hook)
        {
            case Hook.Create:
                h.OnCreate();
                break;
            case Hook.Fetch:
                h.OnFetch();
                break;
            case Hook.Recycle:
                h.OnRecycle();
                break;
            default:
                h.OnObjectDestroy();
                break;
        }
    }

    private static void Reset()
    {
        foreach (var member in s_members.Values)
        {
            member.Instance.Destroying -= s_onMemberDestroyed;
        }
        s_members.Clear();
        assetsNameLowerDictionary.Clear();
        s_poolParent = null;
        createPools.Clear();
        recyclePools.Clear();
        objIDs.Clear();
        removeObjList.Clear();
        s_hookLists.Clear();
        s_objectLists.Clear();
        s_spareParkedTables.Clear();
    }
}
