/*
 * Supplies the types that the reflection tests scan, look up and build: a short inheritance chain
 * below IPlugin, generic classes, an enum, a struct, and classes with awkward constructors. In
 * that last group the parameter types and null checks decide which attempt at building an instance
 * succeeds, so changing them changes the messages and results that tests expect.
 */
using Lumivark.Engine.Code;
using Lumivark.Engine.Platform;

namespace Lumivark.Core.Tests.core.reflection;

public interface IPlugin
{
}

public class PluginA : IPlugin
{
}

public class PluginB : PluginA
{
}

public class PluginC : PluginB
{
}

public class Pair<TFirst, TSecond>
{
}

public class Outer<T>
{
}

public class GenericBase<T>
{
}

public class IntChild : GenericBase<int>
{
}

public enum SettingMode
{
    Off = 0,
    Fast = 1,
    Slow = 2,
}

/// <summary>Counts its constructions, so a test can show that a stored name never built it.</summary>
public class ConstructionProbe
{
    /// <summary>
    /// Static and not set back here, so a test has to compare it with a value it read or set
    /// beforehand.
    /// </summary>
    public static int s_constructed;

    public int payload;

    public ConstructionProbe()
    {
        s_constructed++;
    }
}

public class ThrowsOnEmptyText
{
    public ThrowsOnEmptyText(string text)
    {
        // Only null is refused; empty text passes.
        ArgumentNullException.ThrowIfNull(text);
        Text = text;
    }

    public string Text { get; }
}

public class NeedsItself
{
    public NeedsItself(NeedsItself other)
    {
        ArgumentNullException.ThrowIfNull(other);
    }
}

public class NeedsPartner
{
    public NeedsPartner(PartnerOfNeedsPartner partner)
    {
        ArgumentNullException.ThrowIfNull(partner);
    }
}

/// <summary>
/// Closes the circle: each of the two classes demands an instance of the other.
/// </summary>
public class PartnerOfNeedsPartner
{
    public PartnerOfNeedsPartner(NeedsPartner partner)
    {
        ArgumentNullException.ThrowIfNull(partner);
    }
}

/// <summary>Each level needs the next, always a new type: only a depth limit ends the search.</summary>
public class EndlessChain<T>
{
    public EndlessChain(EndlessChain<List<T>> next)
    {
        ArgumentNullException.ThrowIfNull(next);
    }
}

public class AcceptsMissingSelf
{
    public AcceptsMissingSelf(AcceptsMissingSelf? other)
    {
        Other = other;
    }

    public AcceptsMissingSelf? Other { get; }
}

public class PrivateConstructorOnly
{
    /// <summary>
    /// Being private, it is found only by a search that includes non-public constructors.
    /// </summary>
    private PrivateConstructorOnly()
    {
    }
}

public struct PlainPoint
{
    public int x;
    public int y;
}
