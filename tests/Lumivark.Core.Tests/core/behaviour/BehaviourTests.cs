/*
 * Checks how singletons are created and replaced, and how registered components are driven on each
 * frame. The Fx classes count their hook calls or append to the static FxDriven.Calls, while the
 * tests step the driver by hand and compare what was recorded. FxDriven.Calls and FxPlain.Created
 * outlive a single test, so the constructor resets them first. Components are built through
 * Driven, because their level has to be in place before they register.
 */
using Lumivark.Engine.Frames;
using Lumivark.Engine.Objects;

namespace Lumivark.Core.Tests.core.behaviour;

/// <summary>
/// Init and OnAwake are counted apart, so a test can tell an instance made on access (both run
/// once) from one attached by hand (OnAwake alone).
/// </summary>
public sealed class FxSingleton : SceneSingleton<FxSingleton>
{
    public int inits;
    public int awakes;

    protected override void Init() => inits++;

    protected override void OnAwake() => awakes++;
}

public sealed class FxPlain : Singleton<FxPlain>
{
    /// <summary>
    /// Counts constructor runs across all instances, while creates counts OnCreate on one instance.
    /// Together they show that remaking the singleton does not run the hook again on the old
    /// object.
    /// </summary>
    public static int Created;
    public int creates;

    public FxPlain() => Created++;

    protected override void OnCreate() => creates++;
}

/// <summary>Records each driven call; a test can hook one frame's update.</summary>
public sealed class FxDriven : BehaviourExtend
{
    public static readonly List<string> Calls = new();
    /// <summary>
    /// Runs after the call has been recorded, so an update that throws or destroys its own
    /// component still appears in Calls.
    /// </summary>
    public Action<FxDriven>? duringUpdate;

    protected override void OnUpdate()
    {
        Calls.Add("update " + SceneObject.Name);
        duringUpdate?.Invoke(this);
    }

    protected override void OnFixedUpdate() => Calls.Add("fixed " + SceneObject.Name);

    protected override void OnLateUpdate() => Calls.Add("late " + SceneObject.Name);

    protected override void OnGUIUpdate() => Calls.Add("gui " + SceneObject.Name);
}

public class BehaviourTests : CoreFixture
{
    public BehaviourTests()
    {
        // xUnit builds a new instance of this class for each test, so these resets run before each
        // one. Without them the static records of an earlier test would show up in the next.
        FxDriven.Calls.Clear();
        FxPlain.Created = 0;
        Frames(1);
    }

    /// <summary>
    /// Attaches to an inactive object and activates it afterwards, which is when the component
    /// registers. With register false the object stays inactive, and a test can register it later
    /// with SetActiveSelf(true).
    /// </summary>
    private static FxDriven Driven(string name, int level, bool register = true)
    {
        // The level is set before the component registers: the list is sorted when entries are added.
        var o = new SceneObject(name);
        o.SetActiveSelf(false);
        var d = o.AttachComponent<FxDriven>();
        d.callLevel = level;
        o.SetActiveSelf(register);
        return d;
    }

    /// <summary>
    /// A step also records fixed, late and gui calls. This keeps just the update entries, in call
    /// order.
    /// </summary>
    private static List<string> Updates() => FxDriven.Calls.Where(c => c.StartsWith("update", StringComparison.Ordinal)).ToList();

    [Fact]
    public void The_runtime_is_made_once_on_its_own_object_that_survives_scene_loads()
    {
        var runtime = BehaviourRuntime.Instance;

        Assert.Same(runtime, BehaviourRuntime.Instance);
        Assert.Equal("[BehaviourRuntime]", runtime.SceneObject.Name);
        Scenes.LoadFromText("Other", "objects: []\n");
        Assert.False(runtime.IsDestroyed);
        Assert.Same(runtime, BehaviourRuntime.Instance);
        Assert.Single(SceneObject.FindAll<BehaviourRuntime>());
    }

    [Fact]
    public void The_runtime_raises_its_callbacks_for_each_engine_call()
    {
        var runtime = BehaviourRuntime.Instance;
        var calls = new List<string>();
        runtime.OnUpdate += () => calls.Add("update");
        runtime.OnUpdateExpend += dt => calls.Add("expend " + dt);
        runtime.OnFixedUpdate += () => calls.Add("fixed");
        runtime.OnLateUpdate += () => calls.Add("late");
        runtime.OnGUIUpdate += () => calls.Add("gui");
        runtime.OnDrawGizmosUpdate += () => calls.Add("gizmos");
        runtime.OnApplicationExit += () => calls.Add("exit");
        // Half speed turns the 0.25 step into a delta of 0.125, the value OnUpdateExpend is
        // expected to receive. That equals one fixed step, so a single fixed call is expected.
        Time.Speed = 0.5f;
        Time.FixedStepSeconds = 0.125f;

        Driver.Step(0.25);
        Driver.Quit();

        // Fixed calls are left out of the order check and counted separately, so their place
        // within the frame is not pinned down.
        Assert.Equal(["update", "expend 0.125", "late", "gui", "gizmos", "exit"], calls.Where(c => c != "fixed"));
        Assert.Single(calls, "fixed");
    }

    [Fact]
    public void A_placed_singleton_registers_itself_and_only_its_own_destruction_frees_the_slot()
    {
        var placed = new SceneObject("placed").AttachComponent<FxSingleton>();
        // The second component on the same object still gets OnAwake, but it must not take over
        // the slot that placed already holds.
        var stray = placed.SceneObject.AttachComponent<FxSingleton>();

        Assert.Equal("[FxSingleton]", placed.SceneObject.Name);
        Assert.Same(placed, FxSingleton.Instance);
        // Init stays at 0 for a placed component; it runs for an instance that is made on access.
        Assert.Equal((0, 1, 1), (placed.inits, placed.awakes, stray.awakes));

        EngineObject.DestroyImmediate(stray);
        Assert.Same(placed, FxSingleton.Instance);

        placed.DestroyThis();
        // The step lets the destruction take effect before Instance is read. With the slot free,
        // that read makes a new object.
        Driver.Step(0.125);
        var made = FxSingleton.Instance;
        Assert.NotSame(placed, made);
        Assert.Equal("[FxSingleton]", made.SceneObject.Name);
        Assert.Equal((1, 1), (made.inits, made.awakes));
        Assert.Same(made, FxSingleton.Instance);
        Assert.Equal(1, made.inits);
    }

    [Fact]
    public void A_plain_singleton_is_made_once_until_it_is_made_again()
    {
        var first = FxPlain.Instance;
        Assert.Same(first, FxPlain.Instance);

        FxPlain.ReCreateInstance();

        Assert.NotSame(first, FxPlain.Instance);
        Assert.Equal(2, FxPlain.Created);
        Assert.Equal((1, 1), (first.creates, FxPlain.Instance.creates));
    }

    [Fact]
    public void Registered_components_are_driven_by_ascending_level_once_each_and_also_when_disabled()
    {
        // Attached in the order 5, 0, 1, so the expected zero, one, five can only come from
        // sorting by level.
        var five = Driven("five", 5);
        Driven("zero", 0);
        var one = Driven("one", 1);
        // A second Add of the same component must leave one entry; the count of 3 below depends on
        // it.
        BehaviourManager.Add(five);
        one.Enabled = false;
        Time.FixedStepSeconds = 0.125f;

        Driver.Step(0.125);

        // Expands to twelve calls: all three components for fixed, then all three for update, late
        // and gui. A phase finishes its walk before the next begins.
        Assert.Equal(
            new[] { "fixed", "update", "late", "gui" }.SelectMany(k => new[] { k + " zero", k + " one", k + " five" }),
            FxDriven.Calls);
        Assert.Equal(3, BehaviourManager.Registered.Count);

        EngineObject.DestroyImmediate(five);
        FxDriven.Calls.Clear();
        Driver.Step(0.125);
        Assert.Equal(["update zero", "update one"], Updates());
    }

    /// <summary>
    /// With b at index 1, destroying a moves c down to 1, where a plain index step would skip it.
    /// Adding early (level 0) moves b up to 2, where it would be repeated; early itself is not
    /// driven in this walk because its place has passed. late (level 9) sorts behind d and is still
    /// reached in the same walk.
    /// </summary>
    [Theory]
    [InlineData("b", "b", new[] { "a", "b", "c", "d" })]
    [InlineData("b", "a", new[] { "a", "b", "c", "d" })]
    [InlineData("b", "c", new[] { "a", "b", "d" })]
    [InlineData("b", "add early", new[] { "a", "b", "c", "d" })]
    [InlineData("b", "add late", new[] { "a", "b", "c", "d", "late" })]
    public void Changing_the_list_during_a_walk_neither_skips_nor_repeats_an_entry(string during, string change, string[] expected)
    {
        var all = new Dictionary<string, FxDriven>
        {
            ["a"] = Driven("a", 1),
            ["b"] = Driven("b", 2),
            ["c"] = Driven("c", 3),
            ["d"] = Driven("d", 4),
        };
        var early = Driven("early", 0, register: false);
        var late = Driven("late", 9, register: false);
        all[during].duringUpdate = self =>
        {
            // Cleared first, so the change is made once even if this entry were called again.
            self.duringUpdate = null;
            switch (change)
            {
                case "add early":
                    early.SceneObject.SetActiveSelf(true);
                    break;
                case "add late":
                    late.SceneObject.SetActiveSelf(true);
                    break;
                default:
                    EngineObject.DestroyImmediate(all[change]);
                    break;
            }
        };

        Driver.Step(0.125);

        Assert.Equal(expected.Select(n => "update " + n), Updates());
    }

    [Fact]
    public void A_destroyed_runtime_is_replaced_and_keeps_driving()
    {
        Driven("a", 1);
        var runtime = BehaviourRuntime.Instance;
        // Destroys the runtime from inside its own update callback, in the middle of a frame.
        runtime.OnUpdate += () => runtime.DestroyThis();

        Driver.Step(0.125);
        // Drops the first step's calls, so the final check shows that the second step was driven
        // after the loss.
        FxDriven.Calls.Clear();
        Driver.Step(0.125);

        Assert.True(runtime.IsDestroyed);
        Assert.NotSame(runtime, BehaviourRuntime.Instance);
        Assert.Equal(["update a"], Updates());
    }

    [Fact]
    public void An_exception_in_a_driven_component_ends_that_walk()
    {
        Driven("a", 1).duringUpdate = self =>
        {
            self.duringUpdate = null;
            throw new InvalidOperationException("driven fails");
        };
        Driven("b", 2);

        Driver.Step(0.125);
        Driver.Step(0.125);

        // The first step ends at a, so b is missing from it; the second step drives both.
        Assert.Equal(["update a", "update a", "update b"], Updates());
        // The exception does not come out of Driver.Step. It ends up in the log.
        Assert.Contains(Logs, l => l.Message.Contains("driven fails", StringComparison.Ordinal));
    }
}
