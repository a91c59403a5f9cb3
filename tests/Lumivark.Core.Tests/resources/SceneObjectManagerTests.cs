/*
 * Exercises the scene object pool behind SceneObjectManager: objects are copied from detached
 * templates, fetched, parked, destroyed and cleaned, and then the create pool (live instances) and
 * the recycle pool (parked ones) are compared. Hook components on the templates record which
 * callbacks ran, in what order, through a static list that tests clear between phases. The
 * constructor empties that list and initialises the manager before each test, and Dispose resets
 * the static state afterwards. Engine destruction finishes only when a frame is stepped, so tests
 * call Frames(1) before they check IsDestroyed. The last two tests cover the transform helpers of
 * SceneObjectTool.
 */
using System.Numerics;
using Lumivark.Engine;
using Lumivark.Engine.Objects;
using Lumivark.Engine.Platform;

namespace Lumivark.Core.Tests.resources;

/// <summary>
/// Writes its callbacks from all instances into one shared list, which lets a test assert the order
/// across a root and its children, not just the calls on one object.
/// </summary>
public sealed class TraceHook : PoolObject
{
    public static readonly List<string> Calls = new();
    /// <summary>
    /// Set on the template's component and carried over to instances made from it, so "fetch root"
    /// is recorded by every copy's root. It tells positions in the hierarchy apart, not instances.
    /// </summary>
    public string label = "";
    /// <summary>
    /// Holds the word of the hook that should fail: create, fetch, recycle or destroy. Like the
    /// label it is set on the template and takes effect in the copies.
    /// </summary>
    public string throwIn = "";

    public override void OnCreate() => Record("create");
    public override void OnFetch() => Record("fetch");
    public override void OnRecycle() => Record("recycle");
    public override void OnObjectDestroy() => Record("destroy");

    private void Record(string hook)
    {
        // The call is recorded before the throw, so a failing hook still counts in the expected
        // lists.
        Calls.Add(hook + " " + label);
        if (throwIn == hook)
        {
            throw new InvalidOperationException(hook + " fails in " + label);
        }
    }
}

public class SceneObjectManagerTests : CoreFixture
{
    public SceneObjectManagerTests()
    {
        // The list is static and outlives the test class instance, which xUnit creates anew for
        // each test, so leftovers would otherwise show up in the next one.
        TraceHook.Calls.Clear();
        SceneObjectManager.Init();
    }

    public override void Dispose()
    {
        StaticResets.ResetAll();
        base.Dispose();
    }

    /// <summary>A detached template "Bullet" with a hook on itself and one on each of two children, the second inactive.</summary>
    private static SceneObject Template(string name = "Bullet")
    {
        var t = SceneObject.CreateDetached(name);
        t.AttachComponent<TraceHook>().label = "root";
        var trail = SceneObject.CreateDetached("Trail");
        trail.AttachComponent<TraceHook>().label = "trail";
        trail.Transform.SetParent(t.Transform);
        var off = SceneObject.CreateDetached("Off");
        off.AttachComponent<TraceHook>().label = "off";
        // With this child inactive, its "off" label appears in none of the exact hook lists below.
        // Those lists therefore also prove that the pool's hooks skip inactive children: an
        // instance yields two entries per event, root and then trail.
        off.SetActiveSelf(false);
        off.Transform.SetParent(t.Transform);
        return t;
    }

    /// <summary>
    /// Table keys are lower-case template names, so callers pass "bullet" for "Bullet". A missing
    /// key and an empty table both give 0; tests that care about the difference check ContainsKey
    /// themselves.
    /// </summary>
    private static int Parked(string key) =>
        SceneObjectManager.GetRecyclePool().TryGetValue(key, out var t) ? t.Count : 0;

    private static int Live(string key) =>
        SceneObjectManager.GetCreatePool().TryGetValue(key, out var t) ? t.Count : 0;

    /// <summary>
    /// The expected list covers parking and the fetch after it together. Deactivated parking is
    /// silent both ways, while far-away parking runs recycle on the way in and fetch on the way
    /// out.
    /// </summary>
    [Theory]
    [InlineData(true, new string[0])]
    [InlineData(false, new[] { "recycle root", "recycle trail", "fetch root", "fetch trail" })]
    public void Parking_by_deactivation_runs_no_hooks_and_parking_far_away_runs_both(bool isSetInactive, string[] hooks)
    {
        var template = Template();
        var first = SceneObjectManager.CreateSceneObjectByPool(template)!;
        Assert.Equal(["fetch root", "fetch trail"], TraceHook.Calls);
        // Drops the two fetch entries of the first creation, so that the later comparison sees
        // only parking and reuse.
        TraceHook.Calls.Clear();

        SceneObjectManager.DestroySceneObjectByPool(first, isSetInactive);
        // Far-away parking leaves the object active; only its position takes it out of sight.
        Assert.Equal(isSetInactive, !first.IsActiveInScene);
        Assert.Same(SceneObjectManager.PoolParent, first.Transform.Parent);
        Assert.Equal((1, 0), (Parked("bullet"), Live("bullet")));
        if (!isSetInactive)
        {
            Assert.Equal(new Vector3(9000, 9000, 9000), first.Transform.Position);
        }

        var again = SceneObjectManager.CreateSceneObjectByPool(template)!;

        Assert.Same(first, again);
        Assert.Equal(hooks, TraceHook.Calls);
        Assert.True(again.IsActiveInScene);
        Assert.Null(again.Transform.Parent);
        Assert.Equal((0, 1), (Parked("bullet"), Live("bullet")));
        // A count of 0 would also fit an empty table left behind; this checks that taking the last
        // parked instance removes the key itself.
        Assert.False(SceneObjectManager.GetRecyclePool().ContainsKey("bullet"));
        // Handed out whole: the far position stays until the caller places it.
        Assert.Equal(isSetInactive ? Vector3.Zero : new Vector3(9000, 9000, 9000), again.Transform.Position);
    }

    [Fact]
    public void A_template_instance_gets_fetch_but_never_create_and_always_new_makes_a_new_one()
    {
        var template = Template();
        var parent = new SceneObject("Parent");
        parent.Transform.LocalPosition = new Vector3(5, 0, 0);
        var a = SceneObjectManager.CreateSceneObject(template, parent)!;
        SceneObjectManager.DestroySceneObjectByPool(a);

        // One instance is parked at this moment. CreateSceneObject passes it by and builds b,
        // while the pooled call on the next line takes the parked a, hence c is a.
        var b = SceneObjectManager.CreateSceneObject(template, parent, isSetActive: false)!;
        var c = SceneObjectManager.CreateSceneObjectByPool(template, parent, isSetActive: false)!;

        Assert.NotSame(a, b);
        Assert.Same(a, c);
        Assert.Equal("Bullet", b.Name);
        Assert.Same(parent.Transform, b.Transform.Parent);
        // The instance has a zero local offset under a parent at (5, 0, 0), so its world position
        // equals the parent's.
        Assert.Equal(new Vector3(5, 0, 0), b.Transform.Position);
        Assert.False(c.IsActiveSelf);
        Assert.DoesNotContain(TraceHook.Calls, h => h.StartsWith("create", StringComparison.Ordinal));
        // One entry is from a and one from b, which gets its fetch although it is created
        // inactive. Handing a out again as c adds none, because it was parked by deactivation.
        Assert.Equal(2, TraceHook.Calls.Count(h => h == "fetch root"));
        // Live are b and the reused a; parking took a out of the create pool and the second fetch
        // put it back.
        Assert.Equal(2, Live("bullet"));
    }

    [Fact]
    public void With_only_live_instances_a_pooled_fetch_makes_a_new_one()
    {
        var template = Template();
        var a = SceneObjectManager.CreateSceneObjectByPool(template)!;
        var b = SceneObjectManager.CreateSceneObjectByPool(template)!;
        Assert.NotSame(a, b);
        // The upper-case name finds the entry, so lookup by name ignores case.
        Assert.True(SceneObjectManager.IsExist("BULLET"));
        Assert.True(SceneObjectManager.IsExist(a));
    }

    [Fact]
    public void Parking_twice_logs_and_changes_nothing()
    {
        var a = SceneObjectManager.CreateSceneObjectByPool(Template())!;
        // Parked far away on purpose: the object stays active, so if the second call, which
        // deactivates by default, did any work, IsActiveSelf would turn false.
        SceneObjectManager.DestroySceneObjectByPool(a, isSetInactive: false);
        TraceHook.Calls.Clear();

        SceneObjectManager.DestroySceneObjectByPool(a);

        Assert.True(a.IsActiveSelf);
        Assert.Empty(TraceHook.Calls);
        Assert.Equal((1, 0), (Parked("bullet"), Live("bullet")));
        Assert.Contains(LogTexts(LogLevel.Error), e => e.Contains("already parked", StringComparison.Ordinal) && e.Contains("Bullet", StringComparison.Ordinal));
    }

    [Fact]
    public void An_engine_copy_parks_under_its_template_name_with_the_missing_entry_reported()
    {
        var template = Template();
        // Copied by the engine, not the manager, so the create pool has no entry for it and its
        // name carries the "(Clone)" suffix.
        var copy = SceneObject.Copy(template);
        Assert.Equal("Bullet(Clone)", copy.Name);

        SceneObjectManager.DestroySceneObjectByPool(copy);

        // The key is "bullet", not "bullet(clone)". The missing create pool entry is only logged;
        // parking still goes through, and the next fetch for the template hands this copy out.
        Assert.Equal(1, Parked("bullet"));
        Assert.Contains(LogTexts(LogLevel.Error), e => e.Contains("create pool does not hold", StringComparison.Ordinal)
            && e.Contains("False", StringComparison.Ordinal) && e.EndsWith("id:" + copy.InstanceId, StringComparison.Ordinal));
        Assert.Same(copy, SceneObjectManager.CreateSceneObjectByPool(template));
    }

    /// <summary>
    /// Instance a is parked and then destroyed behind the manager's back. With b parked too, the
    /// tables read (1, 0) and the fetch returns b; with b still live they read (0, 1) and the fetch
    /// has to build a new instance.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_instance_destroyed_from_outside_leaves_the_tables_and_a_fetch_takes_the_next_live_one(bool parked)
    {
        var template = Template();
        var a = SceneObjectManager.CreateSceneObjectByPool(template)!;
        var b = SceneObjectManager.CreateSceneObjectByPool(template)!;
        SceneObjectManager.DestroySceneObjectByPool(a);
        if (parked)
        {
            SceneObjectManager.DestroySceneObjectByPool(b);
        }

        EngineObject.Destroy(a);
        // Destroy takes effect when the frame runs; until then the tables could still hold a.
        Frames(1);

        Assert.Equal(parked ? (1, 0) : (0, 1), (Parked("bullet"), Live("bullet")));
        var next = SceneObjectManager.CreateSceneObjectByPool(template);
        Assert.Equal(parked, ReferenceEquals(b, next));
        Assert.NotNull(next);
        Assert.DoesNotContain(LogTexts(LogLevel.Error), e => e.Contains("加载失败", StringComparison.Ordinal));
    }

    [Fact]
    public void After_the_scene_holding_the_root_unloads_a_new_root_is_made_and_nothing_dead_is_handed_out()
    {
        var template = Template();
        var a = SceneObjectManager.CreateSceneObjectByPool(template)!;
        var b = SceneObjectManager.CreateSceneObjectByPool(template)!;
        SceneObjectManager.DestroySceneObjectByPool(a);
        var oldRoot = SceneObjectManager.PoolParent;

        // Loading a scene without objects unloads the current one, which takes the pool root, the
        // parked a and the live b with it. The template is detached and remains usable below.
        Scenes.LoadFromText("Next", "objects: []\n");

        Assert.True(a.IsDestroyed && b.IsDestroyed && oldRoot.Owner.IsDestroyed);
        Assert.Empty(SceneObjectManager.GetRecyclePool());
        Assert.Empty(SceneObjectManager.GetCreatePool());
        // Reading PoolParent after the unload is enough to get a fresh root, and it belongs to the
        // scene that is now loaded.
        var root = SceneObjectManager.PoolParent;
        Assert.NotSame(oldRoot, root);
        Assert.Equal("[ObjectPool]", root.Owner.Name);
        Assert.Equal("Next", root.Owner.Scene!.Name);

        var c = SceneObjectManager.CreateSceneObjectByPool(template)!;
        SceneObjectManager.DestroySceneObjectByPool(c);
        SceneObjectManager.CleanPool();
        Frames(1);
        Assert.True(c.IsDestroyed);
        // Covers the whole test: neither the unload nor the later clean may report the vanished
        // instances as errors.
        Assert.Empty(LogTexts(LogLevel.Error));
    }

    /// <summary>
    /// Unlike fetch and destroy errors, which are logged, a recycle error is thrown to the caller
    /// of the parking call. The root's hook fails first, so the trail's never runs, yet the
    /// instance has already moved tables and can be fetched again.
    /// </summary>
    [Fact]
    public void A_throwing_recycle_hook_reaches_the_caller_and_leaves_the_instance_parked_once()
    {
        var template = Template();
        template.FindComponent<TraceHook>()!.throwIn = "recycle";
        var a = SceneObjectManager.CreateSceneObjectByPool(template)!;

        var e = Assert.Throws<InvalidOperationException>(() => SceneObjectManager.DestroySceneObjectByPool(a, isSetInactive: false));

        Assert.Contains("recycle fails", e.Message, StringComparison.Ordinal);
        Assert.Equal((1, 0), (Parked("bullet"), Live("bullet")));
        Assert.DoesNotContain("recycle trail", TraceHook.Calls);
        Assert.Same(a, SceneObjectManager.CreateSceneObjectByPool(template));
        Assert.Equal((0, 1), (Parked("bullet"), Live("bullet")));
    }

    /// <summary>
    /// The root's hook throws, but the instance is still returned and the trail's hook still runs;
    /// the error shows up only in the log.
    /// </summary>
    [Fact]
    public void Hook_errors_on_fetch_are_logged_and_the_next_hook_runs()
    {
        var template = Template();
        template.FindComponent<TraceHook>()!.throwIn = "fetch";

        var a = SceneObjectManager.CreateSceneObjectByPool(template);

        Assert.NotNull(a);
        Assert.Equal(["fetch root", "fetch trail"], TraceHook.Calls);
        Assert.Contains(LogTexts(LogLevel.Error), e => e.StartsWith("GetNewObject Error: ", StringComparison.Ordinal) && e.Contains("fetch fails in root", StringComparison.Ordinal));
    }

    /// <summary>
    /// Two bullets and one spark are parked, each with an active root and trail hook, which makes 3
    /// × 2 = 6 destroy entries. The two bullet roots throw after recording, which gives two logged
    /// errors and must not stop the remaining hooks or instances.
    /// </summary>
    [Fact]
    public void Clean_destroys_every_parked_instance_past_a_failing_hook_and_keeps_live_ones()
    {
        var bullet = Template();
        bullet.FindComponent<TraceHook>()!.throwIn = "destroy";
        var spark = Template("Spark");
        var parked = new[]
        {
            SceneObjectManager.CreateSceneObjectByPool(bullet)!,
            SceneObjectManager.CreateSceneObjectByPool(bullet)!,
            SceneObjectManager.CreateSceneObjectByPool(spark)!,
        };
        var live = SceneObjectManager.CreateSceneObjectByPool(spark)!;
        foreach (var p in parked)
        {
            SceneObjectManager.DestroySceneObjectByPool(p, isSetInactive: false);
        }
        TraceHook.Calls.Clear();

        SceneObjectManager.CleanPool();
        Frames(1);

        Assert.All(parked, p => Assert.True(p.IsDestroyed));
        Assert.False(live.IsDestroyed);
        Assert.Equal(6, TraceHook.Calls.Count(c => c.StartsWith("destroy", StringComparison.Ordinal)));
        Assert.Equal(2, LogTexts(LogLevel.Error).Count(e => e.Contains("destroy fails in root", StringComparison.Ordinal)));
        Assert.Empty(SceneObjectManager.GetRecyclePool());
        // The live spark keeps its key, while the bullet key is gone because both of its instances
        // were parked.
        Assert.Equal(["spark"], SceneObjectManager.GetCreatePool().Keys);
    }

    /// <summary>
    /// Swapped in while bytes are counted, so that storing or formatting log text does not add to
    /// the figure. What the log call builds on the caller's side is still counted.
    /// </summary>
    private sealed class SilentLog : ILogHandler
    {
        public void Write(LogLevel level, object? context, string format, params object?[] args) { }
        public void WriteException(Exception exception, object? context) { }
    }

    /// <summary>Parks count instances of each template, far away so that their hooks run on the clean.</summary>
    private static void Park(int count, params SceneObject[] templates)
    {
        foreach (var template in templates)
        {
            // CreateSceneObject always builds a new instance, so exactly count objects are added
            // per template, whatever is parked already. ToList forces them all to exist before the
            // first is parked.
            var made = Enumerable.Range(0, count).Select(_ => SceneObjectManager.CreateSceneObject(template)!).ToList();
            made.ForEach(o => SceneObjectManager.DestroySceneObjectByPool(o, isSetInactive: false));
        }
    }

    private static long AllocatedBy(Action action)
    {
        // The counter belongs to the current thread, so work on other threads does not disturb it,
        // but the action must do its work synchronously. The delegate is made by the caller before
        // the first reading and is not counted.
        var before = GC.GetAllocatedBytesForCurrentThread();
        action();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>A hook that only counts, so that the clean's own allocations are all there is to see.</summary>
    public sealed class CountingHook : PoolObject
    {
        public int destroyed;

        public override void OnObjectDestroy() => destroyed++;
    }

    private static SceneObject CountingTemplate(string name)
    {
        var t = SceneObject.CreateDetached(name);
        t.AttachComponent<CountingHook>();
        var child = SceneObject.CreateDetached("Trail");
        child.AttachComponent<CountingHook>();
        child.Transform.SetParent(t.Transform);
        return t;
    }

    [Fact]
    public void Cleaning_a_warm_pool_makes_no_list_of_its_own()
    {
        var bullet = CountingTemplate("Bullet");
        var spark = CountingTemplate("Spark");
        // Warm: tables, rented lists and the frame's destroy queue at size.
        Park(16, bullet, spark);
        // Both clean paths run once before measuring, the full one here and the by-name one below,
        // because a first run may have to grow the buffers they reuse.
        SceneObjectManager.CleanPool();
        Park(16, bullet);
        SceneObjectManager.CleanPoolByName("Bullet");
        Frames(1);
        var log = EngineLog.Handler;
        EngineLog.Handler = new SilentLog();
        try
        {
            Park(16, bullet, spark);
            // Measured with 32 instances parked, so even one small allocation per clean or per
            // instance would break the zero.
            Assert.Equal(0, AllocatedBy(SceneObjectManager.CleanPool));
            Frames(1);

            // The one allocation left in the by-name clean is its log line, the same for 1 parked as for 16.
            Park(1, bullet);
            var one = AllocatedBy(() => SceneObjectManager.CleanPoolByName("Bullet"));
            Frames(1);
            Park(16, bullet);
            // Comparing 1 parked with 16 exposes any cost that grows with the instances, without
            // fixing the size of the log line.
            Assert.Equal(one, AllocatedBy(() => SceneObjectManager.CleanPoolByName("Bullet")));
            Frames(1);
        }
        finally
        {
            // The handler is static, so it has to be put back even when an assertion fails, or
            // later log checks would see nothing.
            EngineLog.Handler = log;
        }
        Assert.Empty(SceneObjectManager.GetRecyclePool());
    }

    /// <summary>Cleans another pool from its destroy hook.</summary>
    public sealed class CleaningHook : PoolObject
    {
        /// <summary>
        /// Read only when byName is set; otherwise the hook cleans all pools.
        /// </summary>
        public string other = "";
        public bool byName;

        public override void OnObjectDestroy()
        {
            if (byName)
            {
                SceneObjectManager.CleanPoolByName(other);
            }
            else
            {
                SceneObjectManager.CleanPool();
            }
        }
    }

    /// <summary>
    /// Each of the four bullets re-enters the manager from its destroy hook while the outer clean
    /// is still walking the pool. With innerByName false the inner call is a full clean, which can
    /// also meet the bullet pool in progress. Whichever call gets to an instance, all eight must be
    /// destroyed and no key may remain.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void A_destroy_hook_that_cleans_another_pool_leaves_the_outer_clean_whole(bool outerByName, bool innerByName)
    {
        var bullet = Template();
        var hook = bullet.AttachComponent<CleaningHook>();
        (hook.other, hook.byName) = ("Spark", innerByName);
        var spark = Template("Spark");
        var bullets = Enumerable.Range(0, 4).Select(_ => SceneObjectManager.CreateSceneObject(bullet)!).ToList();
        var sparks = Enumerable.Range(0, 4).Select(_ => SceneObjectManager.CreateSceneObject(spark)!).ToList();
        // Parked far away, since the destroy hooks that trigger the inner clean run only for
        // instances that were not deactivated.
        bullets.Concat(sparks).ToList().ForEach(o => SceneObjectManager.DestroySceneObjectByPool(o, isSetInactive: false));

        if (outerByName)
        {
            SceneObjectManager.CleanPoolByName("Bullet");
        }
        else
        {
            SceneObjectManager.CleanPool();
        }
        Frames(1);

        Assert.All(bullets, b => Assert.True(b.IsDestroyed));
        Assert.All(sparks, s => Assert.True(s.IsDestroyed));
        Assert.Empty(SceneObjectManager.GetRecyclePool());
    }

    [Fact]
    public void Destroying_a_live_instance_runs_its_hooks_and_removes_its_key_when_it_was_the_last()
    {
        var a = SceneObjectManager.CreateSceneObjectByPool(Template())!;
        TraceHook.Calls.Clear();

        SceneObjectManager.DestroySceneObject(a);

        Assert.Equal(["destroy root", "destroy trail"], TraceHook.Calls);
        Assert.False(SceneObjectManager.GetCreatePool().ContainsKey("bullet"));
        // The hooks and the table entry are dealt with inside the call, but the object itself
        // lives until the next frame.
        Assert.False(a.IsDestroyed);
        Frames(1);
        Assert.True(a.IsDestroyed);
    }

    [Fact]
    public void Usage_errors_change_nothing()
    {
        // The cast selects the SceneObject overload, as a bare null would not say which one is
        // meant.
        Assert.Throws<ArgumentNullException>(() => SceneObjectManager.CreateSceneObject((SceneObject)null!));
        Assert.Throws<ArgumentNullException>(() => SceneObjectManager.CreateSceneObjectByPool(""));
        SceneObjectManager.DestroySceneObjectByPool(null);
        SceneObjectManager.DestroySceneObject(null);

        Assert.False(SceneObjectManager.IsExist(""));
        Assert.False(SceneObjectManager.IsExist((SceneObject?)null));
        Assert.Empty(SceneObjectManager.GetCreatePool());
        Assert.Empty(SceneObjectManager.GetRecyclePool());
        // The count spans every call above: the creating calls throw, and of the rest exactly one
        // error is logged. The test does not pin down which call logs it.
        Assert.Single(LogTexts(LogLevel.Error));
    }

    /// <summary>
    /// Nothing here calls CleanPool; the parked instance can only go because FreeMemory reaches the
    /// manager.
    /// </summary>
    [Fact]
    public void The_free_memory_broadcast_cleans_the_pools()
    {
        var a = SceneObjectManager.CreateSceneObjectByPool(Template())!;
        SceneObjectManager.DestroySceneObjectByPool(a);
        MemoryManager.Init(true);

        MemoryManager.FreeMemory();
        Frames(1);

        Assert.True(a.IsDestroyed);
        Assert.Empty(SceneObjectManager.GetRecyclePool());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reset_transform_zeroes_placement_locally_or_in_the_world(bool isLocal)
    {
        // The parent is both moved and rotated, so zero in local space and zero in the world are
        // different placements and the two cases cannot pass for each other.
        var parent = new SceneObject("Parent");
        parent.Transform.LocalPosition = new Vector3(1, 2, 3);
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f);
        var child = new SceneObject("Child");
        child.Transform.SetParent(parent.Transform);
        child.Transform.LocalPosition = new Vector3(4, 5, 6);
        child.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);
        child.Transform.LocalScale = new Vector3(3, 3, 3);

        SceneObjectTool.ResetTransform(child, isLocal);

        var position = isLocal ? child.Transform.LocalPosition : child.Transform.Position;
        var rotation = isLocal ? child.Transform.LocalRotation : child.Transform.Rotation;
        // World values pass through the parent's rotation and back, so they are compared with a
        // tolerance instead of exactly.
        Assert.True(position.Length() < 1e-4f, position.ToString());
        // A quaternion and its negative describe the same rotation, so the dot product may be near
        // 1 or -1; the absolute value accepts both.
        Assert.True(MathF.Abs(Quaternion.Dot(rotation, Quaternion.Identity)) > 0.9999f);
        Assert.Equal(Vector3.One, child.Transform.LocalScale);
    }

    /// <summary>
    /// The child starts with its own offset of (1, 1, 1). Ending exactly at (7, 0, 0) shows that
    /// the offset is cleared: keeping it as a local offset would give (8, 1, 1), and keeping the
    /// world position (1, 1, 1).
    /// </summary>
    [Fact]
    public void Set_parent_and_reset_puts_the_child_at_the_parent()
    {
        var parent = new SceneObject("Parent");
        parent.Transform.LocalPosition = new Vector3(7, 0, 0);
        var child = new SceneObject("Child");
        child.Transform.LocalPosition = new Vector3(1, 1, 1);

        SceneObjectTool.SetParentAndReset(child, parent);

        Assert.Same(parent.Transform, child.Transform.Parent);
        Assert.Equal(new Vector3(7, 0, 0), child.Transform.Position);
    }
}
