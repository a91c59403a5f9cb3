/*
 * Checks the static per-type object pools: when an object is made or reused, in which order its
 * hooks run, and what is refused. The pools are static and would carry objects from one test into
 * the next, so each test runs inside a StaticScope that is disposed afterwards. The small nested
 * classes give each case its own pool.
 */
using Lumivark.Core;
using Lumivark.Engine;

namespace Lumivark.Core.Tests.resources;

public sealed class HeapObjectPoolTests : IDisposable
{
    private readonly StaticScope m_statics = new();

    public void Dispose() => m_statics.Dispose();

    /// <summary>Records its hook calls in order.</summary>
    public sealed class Hooked : IHeapObjectInterface
    {
        public readonly List<string> m_calls = new();
        public void OnInit() => m_calls.Add("init");
        public void OnPop() => m_calls.Add("pop");
        public void OnPush() => m_calls.Add("push");
    }

    public sealed class Plain
    {
    }

    /// <summary>
    /// The get hooks do nothing, so an object can be obtained normally and only giving it back
    /// fails.
    /// </summary>
    public sealed class ThrowsOnPush : IHeapObjectInterface
    {
        public void OnInit() { }
        public void OnPop() { }
        public void OnPush() => throw new InvalidOperationException("push refused");
    }

    [Fact]
    public void Fresh_type_makes_then_reuses_with_hooks_in_order()
    {
        Assert.Equal(0, HeapObjectPool<Hooked>.GetCount());
        var made = HeapObjectPool<Hooked>.GetObject();
        Assert.Equal(new[] { "init", "pop" }, made.m_calls);

        HeapObjectPool<Hooked>.PutObject(made);
        Assert.Equal(1, HeapObjectPool<Hooked>.GetCount());
        Assert.Equal(new[] { "init", "pop", "push" }, made.m_calls);

        var again = HeapObjectPool<Hooked>.GetObject();
        Assert.Same(made, again);
        // Reuse adds "push" and "pop" but no second "init": OnInit runs once, when the object is
        // made.
        Assert.Equal(new[] { "init", "pop", "push", "pop" }, again.m_calls);
        Assert.Equal(0, HeapObjectPool<Hooked>.GetCount());
    }

    [Fact]
    public void Last_given_back_is_handed_out_first_and_types_share_nothing()
    {
        var a = new Plain();
        var b = new Plain();
        HeapObjectPool<Plain>.PutObject(a);
        HeapObjectPool<Plain>.PutObject(b);

        Assert.Equal(0, HeapObjectPool<Hooked>.GetCount());
        // The pool works as a stack: b went in last and comes out first. The third request finds
        // it empty and makes a new object.
        Assert.Same(b, HeapObjectPool<Plain>.GetObject());
        Assert.Same(a, HeapObjectPool<Plain>.GetObject());
        Assert.NotSame(a, HeapObjectPool<Plain>.GetObject());
    }

    [Fact]
    public void Null_is_refused_and_nothing_is_kept()
    {
        Assert.Throws<ArgumentNullException>(() => HeapObjectPool<Plain>.PutObject(null!));
        Assert.Equal(0, HeapObjectPool<Plain>.GetCount());
        Assert.NotNull(HeapObjectPool<Plain>.GetObject());
    }

    [Fact]
    public void A_throwing_push_hook_reaches_the_caller_and_the_object_is_not_kept()
    {
        var obj = HeapObjectPool<ThrowsOnPush>.GetObject();
        var e = Assert.Throws<InvalidOperationException>(() => HeapObjectPool<ThrowsOnPush>.PutObject(obj));
        Assert.Equal("push refused", e.Message);
        // The count stays 0 because the object is stored only if OnPush returns normally.
        Assert.Equal(0, HeapObjectPool<ThrowsOnPush>.GetCount());
    }

    [Fact]
    public void PutSODict_empties_the_dictionary_before_it_is_reused()
    {
        var dict = HeapObjectPool.GetSODict();
        dict["left"] = 1;
        dict["behind"] = "x";
        HeapObjectPool.PutSODict(dict);

        // The dictionary is emptied when it is given back, so the caller's own reference sees it
        // empty too.
        Assert.Empty(dict);
        var again = HeapObjectPool.GetSODict();
        Assert.Same(dict, again);
        Assert.Empty(again);

        Assert.Throws<ArgumentNullException>(() => HeapObjectPool.PutSODict(null!));
        // The one dictionary is handed out at this point and the null was not stored, so the pool
        // holds nothing.
        Assert.Equal(0, HeapObjectPool<Dictionary<string, object>>.GetCount());
    }

    [Fact]
    public void A_reset_empties_every_pool()
    {
        HeapObjectPool<Plain>.PutObject(new Plain());
        StaticResets.ResetAll();
        Assert.Equal(0, HeapObjectPool<Plain>.GetCount());
    }
}
