using Lumivark.Engine;

namespace Lumivark.Testing;

/// <summary>
/// For a test without a host (<see cref="HostFixture"/> does this itself): every static state
/// returns to its first state when the scope is made and again when it is disposed.
/// </summary>
public sealed class StaticScope : IDisposable
{
    public StaticScope() => ResetTwice();

    public void Dispose() => ResetTwice();

    // Resets run latest first, so one may touch a type whose own reset already ran; a second
    // pass returns that one too.
    private static void ResetTwice()
    {
        StaticResets.ResetAll();
        StaticResets.ResetAll();
    }
}
