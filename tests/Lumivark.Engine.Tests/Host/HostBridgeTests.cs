/*
 * Checks the bridge that looks up host classes by name and calls their static methods. Tests find
 * a class, built in or registered by the test, then call it through the returned object.
 * Registrations are shared static state, so Dispose resets the bridge after each test.
 */
using Lumivark.Engine.Host;

namespace Lumivark.Engine.Tests.Host;

public sealed class HostBridgeTests : IDisposable
{
    public void Dispose() => HostBridge.Reset();

    [Theory]
    [InlineData("sdkInterface.SdkInterface")]
    [InlineData("java.lang.system")]
    [InlineData("")]
    public void Classes_the_desktop_host_lacks_are_reported_missing(string name)
    {
        var e = Assert.Throws<HostClassNotFoundException>(() => HostBridge.FindClass(name));
        // Names match by case, so "java.lang.system" is missing although "java.lang.System"
        // exists.
        Assert.Equal(name, e.ClassName);
        Assert.False(HostBridge.HasClass(name));
    }

    [Fact]
    public void The_system_class_collects_garbage_and_knows_no_other_method()
    {
        var system = HostBridge.FindClass("java.lang.System");
        var before = GC.CollectionCount(0);

        system.CallStatic("gc");

        Assert.True(GC.CollectionCount(0) > before);
        Assert.Throws<HostMethodNotFoundException>(() => system.CallStatic("exit", 0));
    }

    [Fact]
    public void A_registered_class_answers_typed_calls_until_reset()
    {
        HostBridge.Register("sdk.Fake", new HostStaticMethods("sdk.Fake")
            .Add("Echo", args => string.Join(",", args))
            .Add("Count", args => args.Length)
            .Add("Nothing", _ => null));
        var fake = HostBridge.FindClass("sdk.Fake");

        // string.Join writes a null argument as empty text, which leaves the trailing comma and
        // shows that the null was passed on as an argument.
        Assert.Equal("a,b,", fake.CallStatic<string>("Echo", "a", "b", null));
        Assert.Equal(2, fake.CallStatic<int>("Count", 1, 2));
        Assert.Null(fake.CallStatic<string>("Nothing"));
        // Count returns an int, and the typed call casts instead of converting to text.
        Assert.Throws<InvalidCastException>(() => fake.CallStatic<string>("Count"));

        HostBridge.Reset();
        Assert.False(HostBridge.HasClass("sdk.Fake"));
        Assert.True(HostBridge.HasClass("java.lang.System"));
    }
}
