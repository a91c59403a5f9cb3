/*
 * Checks the order in which BehaviourManager drives components when they are registered,
 * re-levelled or destroyed, also in the middle of a walk. Short scripts passed to Apply create the
 * components, and OneUpdate runs a single frame and returns the driven names as one string.
 * Components are kept by name in m_made so that later steps can change or destroy them.
 */
using Lumivark.Engine.Objects;

namespace Lumivark.Core.Tests.core.behaviour;

/// <summary>The order in which registered components are driven, as registrations and levels change.</summary>
public class BehaviourOrderTests : CoreFixture
{
    private readonly Dictionary<string, FxDriven> m_made = new();

    public BehaviourOrderTests()
    {
        FxDriven.Calls.Clear();
        Frames(1);
    }

    /// <summary>"name:level" registers a component; "name=level" changes the level of one already made.</summary>
    private void Apply(string script)
    {
        foreach (var step in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var set = step.IndexOf('=', StringComparison.Ordinal);
            if (set > 0)
            {
                m_made[step[..set]].callLevel = int.Parse(step[(set + 1)..], System.Globalization.CultureInfo.InvariantCulture);
                continue;
            }
            var name = step[..step.IndexOf(':', StringComparison.Ordinal)];
            var o = new SceneObject(name);
            // The object stays inactive until callLevel is set, so that the component registers on
            // activation with its final level rather than the default.
            o.SetActiveSelf(false);
            var d = o.AttachComponent<FxDriven>();
            d.callLevel = int.Parse(step[(name.Length + 1)..], System.Globalization.CultureInfo.InvariantCulture);
            o.SetActiveSelf(true);
            m_made[name] = d;
        }
    }

    private string OneUpdate()
    {
        FxDriven.Calls.Clear();
        Driver.Step(0.125);
        // Drops the 7 characters of "update " to leave the bare name.
        return string.Join(" ", FxDriven.Calls.Where(c => c.StartsWith("update ", StringComparison.Ordinal)).Select(c => c[7..]));
    }

    [Theory]
    // Equal levels are driven in the order they registered.
    [InlineData("x:1 y:1 z:1", "", "x y z")]
    [InlineData("b:2 a:1 c:2 d:1", "", "a d b c")]
    // A level changed after registration holds once a later registration sorts the list again.
    [InlineData("a:1 b:2 c:3 c=0", "", "a b c")]
    [InlineData("a:1 b:2 c:3 c=0", "d:2", "c a b d")]
    [InlineData("a:1 b:2 c:3 a=4", "e:2", "b e c a")]
    public void Components_are_driven_by_level_then_by_registration(string before, string then, string driven)
    {
        Apply(before);
        Apply(then);
        Assert.Equal(driven, OneUpdate());
    }

    /// <summary>
    /// With b (2) being driven, a new e:2 sorts behind it and is reached in the same update. A new
    /// e:1 sorts between a and b, a place already passed, so it waits for the next update, and b is
    /// not driven twice.
    /// </summary>
    [Theory]
    [InlineData("b", "e:2", "a b e c", "a b e c")]
    [InlineData("b", "e:1", "a b c", "a e b c")]
    [InlineData("c", "e:2", "a b c", "a b e c")]
    [InlineData("a", "e:1", "a e b c", "a e b c")]
    public void A_component_registered_during_a_walk_is_reached_when_it_sorts_after_the_driven_one(string during, string added, string first, string second)
    {
        Apply("a:1 b:2 c:3");
        m_made[during].duringUpdate = self =>
        {
            // Cleared first so that the component is added once and not again in the second
            // update.
            self.duringUpdate = null;
            Apply(added);
        };

        Assert.Equal(first, OneUpdate());
        Assert.Equal(second, OneUpdate());
    }

    [Fact]
    public void A_component_destroyed_and_registered_again_is_driven_from_its_new_place()
    {
        Apply("a:1 b:2 c:3");
        EngineObject.DestroyImmediate(m_made["b"]);
        Apply("b:4");

        Assert.Equal("a c b", OneUpdate());
        // Three, not four: the destroyed component has left the list, and the new b sits at level
        // 4 behind c.
        Assert.Equal(3, BehaviourManager.Registered.Count);
    }
}
