/*
 * Pins down how scene objects, their transforms and their scripts behave together: component
 * lookup, copying, reparenting, destruction and activation. Small trees are built with Child, and
 * the Probe script on each object records its label and how often it was enabled. Several tests
 * depend on order, both of the lookup results and of the callbacks raised during a change.
 */
using System.Numerics;
using Lumivark.Engine.Objects;

namespace Lumivark.Engine.Tests.Objects;

public class SceneGraphTests : EngineFixture
{
    /// <summary>
    /// Counting the calls, rather than setting a flag, lets tests tell a script that was told twice
    /// from one told once or never.
    /// </summary>
    public sealed class Probe : Script
    {
        public string label = "";
        public int enabledCount;
        protected internal override void OnEnabled() => enabledCount++;
    }

    /// <summary>
    /// Parents the object before attaching the probe, so the script joins an object that already
    /// has its place in the tree.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name, string label)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform);
        o.AttachComponent<Probe>().label = label;
        return o;
    }

    [Fact]
    public void Component_lookup_takes_own_components_first_then_active_descendants_depth_first()
    {
        var root = new SceneObject("Root");
        root.AttachComponent<Probe>().label = "root";
        var a = Child(root, "A", "a");
        Child(a, "A1", "a1");
        var b = Child(root, "B", "b");
        Child(b, "B1", "b1");
        // Hides B1 as well, although B1's own flag stays on: a descendant counts as active only if
        // its ancestors are.
        b.SetActiveSelf(false);
        Child(root, "C", "c");

        // Starting with an unrelated probe in the list shows that the lookup clears the list
        // before filling it.
        var found = new List<Probe> { new SceneObject("Stale").AttachComponent<Probe>() };
        root.ComponentsBelow(found);

        Assert.Equal(["root", "a", "a1", "c"], found.Select(p => p.label));
        Assert.Equal(["root", "a", "a1", "b", "b1", "c"], root.ComponentsBelow<Probe>(includeInactive: true).Select(p => p.label));

        // An inactive starting object yields nothing, not even its own component, and the list is
        // still emptied.
        root.SetActiveSelf(false);
        root.ComponentsBelow(found);
        Assert.Empty(found);
    }

    [Fact]
    public void A_copy_under_a_parent_gets_a_new_identity_and_keeps_its_local_placement()
    {
        // The template belongs to no scene, and the last assertion checks that copying it does not
        // put it into one.
        var template = SceneObject.CreateDetached("Hero");
        template.Transform.LocalPosition = new Vector3(1, 2, 3);
        Child(template, "Arm", "arm");
        var parent = new SceneObject("Parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);

        var copy = SceneObject.Copy(template, parent.Transform);

        Assert.Equal("Hero(Clone)", copy.Name);
        Assert.Equal("Arm", copy.Transform.GetChild(0).Owner.Name);
        Assert.NotEqual(template.InstanceId, copy.InstanceId);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        // The copy keeps local (1, 2, 3), which under a parent at (10, 0, 0) gives world (11, 2,
        // 3).
        Assert.Equal(new Vector3(11, 2, 3), copy.Transform.Position);
        Assert.Null(template.Scene);
    }

    [Fact]
    public void Reparenting_can_keep_the_world_placement()
    {
        var parent = new SceneObject("Parent");
        parent.Transform.LocalPosition = new Vector3(5, 0, 0);
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var o = new SceneObject("O");
        o.Transform.LocalPosition = new Vector3(1, 2, 3);

        // The parent is moved, turned and scaled, so keeping the world placement means recomputing
        // each local value; the local scale, for one, has to become 0.5 to cancel the parent's 2.
        o.Transform.SetParent(parent.Transform, keepWorldPlacement: true);
        AssertNear(new Vector3(1, 2, 3), o.Transform.Position);
        AssertNear(Vector3.One, o.Transform.LossyScale);
        // For unit quaternions, a dot product near 1 means nearly the same rotation.
        Assert.True(Quaternion.Dot(Quaternion.Identity, o.Transform.Rotation) > 0.9999f);

        o.Transform.SetParent(null, keepWorldPlacement: true);
        AssertNear(new Vector3(1, 2, 3), o.Transform.LocalPosition);
        AssertNear(Vector3.One, o.Transform.LocalScale);

        // Without keeping the world placement the local values carry over untouched, so the object
        // moves in the world.
        o.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        AssertNear(new Vector3(1, 2, 3), o.Transform.LocalPosition);
    }

    [Fact]
    public void Destroying_is_raised_once_per_object_whatever_destroys_it()
    {
        var seen = new List<string>();
        var root = new SceneObject("Root");
        var child = Child(root, "Child", "c");
        // Records the state seen from inside the event: the expected "Root destroyed" means
        // IsDestroyed is already true when handlers run.
        root.Destroying += o => seen.Add(o.Name + (o.IsDestroyed ? " destroyed" : " alive"));
        child.Destroying += o => seen.Add(o.Name);
        var kept = new SceneObject("Kept");
        Scenes.KeepAcrossLoads(kept);
        kept.Destroying += o => seen.Add(o.Name);

        // The load destroys Root and then its child, but not Kept. The two direct calls after it
        // hit objects already destroyed and must raise nothing more.
        Scenes.LoadFromText("Next", "objects: []\n");
        EngineObject.DestroyImmediate(root);
        EngineObject.DestroyImmediate(child);

        Assert.Equal(["Root destroyed", "Child"], seen);
    }

    [Fact]
    public void Activation_tells_scripts_once_per_change()
    {
        var o = new SceneObject("O");
        var probe = o.AttachComponent<Probe>();
        var inner = Child(o, "Inner", "inner").FindComponent<Probe>()!;
        o.SetActiveSelf(false);
        o.SetActiveSelf(true);
        // One call comes from attaching to an active object and one from switching back on;
        // switching off adds none. Inner follows its parent without its own flag being touched.
        Assert.Equal(2, probe.enabledCount);
        Assert.Equal(2, inner.enabledCount);
    }

    /// <summary>
    /// Adds a component, destroys another and adds a child from inside the callback, changing the
    /// very collections that activation may be walking.
    /// </summary>
    public sealed class Rearranger : Script
    {
        public Probe? victim;
        protected internal override void OnEnabled()
        {
            SceneObject.AttachComponent<Probe>().label = "added";
            EngineObject.DestroyImmediate(victim);
            new SceneObject("NewChild").Transform.SetParent(Transform);
        }
    }

    [Fact]
    public void Scripts_may_change_components_and_children_while_activation_tells_them()
    {
        var o = new SceneObject("O");
        // Switched off first so that attaching does not call OnEnabled yet; victim has to be set
        // before that callback runs.
        o.SetActiveSelf(false);
        var rearranger = o.AttachComponent<Rearranger>();
        rearranger.victim = o.AttachComponent<Probe>();

        o.SetActiveSelf(true);

        var added = Assert.Single(o.FindComponents<Probe>());
        Assert.Equal("added", added.label);
        // The probe added during activation must be told once, not a second time by the activation
        // still in progress.
        Assert.Equal(1, added.enabledCount);
        // The victim was attached after the rearranger and is destroyed before its turn, so it is
        // never told. Its field can still be read after destruction.
        Assert.Equal(0, rearranger.victim.enabledCount);
        Assert.Equal("NewChild", Assert.Single(o.Transform.Children).Owner.Name);
    }

    /// <summary>
    /// The quarter turn is not exact in floating point, so positions and scales are compared within
    /// a small distance.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
