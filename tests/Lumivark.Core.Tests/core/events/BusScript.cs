namespace Lumivark.Core.Tests.core.events;

/// <summary>The three key families of the bus; each script runs against one of them.</summary>
public enum BusKind
{
    Enum,
    String,
    Type,
}

internal enum TestKey
{
    Alpha = 1,
    Beta = 2,
}

internal enum OtherKey
{
    Alpha = 1,
}

public class Payload
{
}

public sealed class DerivedPayload : Payload
{
}

/// <summary>
/// Drives the bus from a short script, under one key of the chosen family.
/// Registrations: "A" persistent, "A*" use-once, "A!" a handler that throws after it logs.
/// Actions, "who:what,what;who:what": when handler who runs it performs each what once (on its
/// first run only): "+X" / "+X*" add X persistent / use-once, "-X" / "-X*" remove X (enum and
/// string keys remove from both tables, type keys from the one named), "x" remove the whole key,
/// "~" dispatch the key again. Every handler writes its name to <see cref="Log"/>.
/// </summary>
internal sealed class BusScript
{
    private const string c_key = "alpha";

    private readonly BusKind m_kind;
    private readonly Dictionary<string, EventHandle> m_plain = new();
    private readonly Dictionary<string, EventHandle<Payload>> m_typed = new();
    private readonly Dictionary<string, List<string>> m_actions = new();
    private readonly HashSet<string> m_throwers = new();

    public BusScript(BusKind kind, string registrations, string actions = "")
    {
        m_kind = kind;
        foreach (var rule in actions.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var parts = rule.Split(':');
            m_actions[parts[0]] = parts[1].Split(',').ToList();
        }
        foreach (var token in registrations.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var name = token.TrimEnd('*', '!');
            if (token.Contains('!'))
            {
                m_throwers.Add(name);
            }
            Add(name, token.Contains('*'));
        }
    }

    public List<string> Log { get; } = new();

    /// <summary>Dispatches once and gives the handlers that ran, space-separated.</summary>
    public string Run()
    {
        Log.Clear();
        Dispatch();
        return string.Join(" ", Log);
    }

    public void Dispatch()
    {
        switch (m_kind)
        {
            case BusKind.Enum:
                GlobalEvent.DispatchEvent(TestKey.Alpha);
                break;
            case BusKind.String:
                GlobalEvent.DispatchEvent(c_key);
                break;
            default:
                GlobalEvent.DispatchTypeEvent(new Payload());
                break;
        }
    }

    public void Add(string name, bool once)
    {
        switch (m_kind)
        {
            case BusKind.Enum:
                GlobalEvent.AddEvent(TestKey.Alpha, Plain(name), once);
                break;
            case BusKind.String:
                GlobalEvent.AddEvent(c_key, Plain(name), once);
                break;
            default:
                GlobalEvent.AddTypeEvent(Typed(name), once);
                break;
        }
    }

    public void Remove(string name, bool once)
    {
        switch (m_kind)
        {
            case BusKind.Enum:
                GlobalEvent.RemoveEvent(TestKey.Alpha, Plain(name));
                break;
            case BusKind.String:
                GlobalEvent.RemoveEvent(c_key, Plain(name));
                break;
            default:
                GlobalEvent.RemoveTypeEvent(Typed(name), once);
                break;
        }
    }

    private void RemoveKey()
    {
        switch (m_kind)
        {
            case BusKind.Enum:
                GlobalEvent.RemoveEvent(TestKey.Alpha);
                break;
            case BusKind.String:
                GlobalEvent.RemoveEvent(c_key);
                break;
            default:
                GlobalEvent.RemoveTypeEvent<Payload>(false);
                GlobalEvent.RemoveTypeEvent<Payload>(true);
                break;
        }
    }

    private EventHandle Plain(string name)
    {
        if (!m_plain.TryGetValue(name, out var handle))
        {
            handle = _ => Handle(name);
            m_plain[name] = handle;
        }
        return handle;
    }

    private EventHandle<Payload> Typed(string name)
    {
        if (!m_typed.TryGetValue(name, out var handle))
        {
            handle = (_, _) => Handle(name);
            m_typed[name] = handle;
        }
        return handle;
    }

    private void Handle(string name)
    {
        Log.Add(name);
        if (m_actions.Remove(name, out var actions))
        {
            foreach (var action in actions)
            {
                Perform(action);
            }
        }
        if (m_throwers.Contains(name))
        {
            throw new InvalidOperationException("handler " + name + " failed");
        }
    }

    private void Perform(string action)
    {
        var once = action.EndsWith('*');
        var target = action.Substring(1).TrimEnd('*');
        switch (action[0])
        {
            case '+':
                Add(target, once);
                break;
            case '-':
                Remove(target, once);
                break;
            case 'x':
                RemoveKey();
                break;
            case '~':
                Dispatch();
                break;
            default:
                throw new ArgumentException("unknown action " + action);
        }
    }
}
