using Lumivark.Core;
using Lumivark.Engine;
using Lumivark.Engine.Objects;
using Lumivark.Engine.Platform;

namespace Lumivark.Core.Tests.services;

/// <summary>An event that keeps the default key (its type's full name).</summary>
public sealed class PlainEvent : IInputEventBase
{
    public int m_value;
}

public sealed class ButtonEvent : InputUIEventBase
{
    public ButtonEvent()
    {
    }

    public ButtonEvent(string ui, string comp, InputUIEventType type, string? pram = null) : base(ui, comp, type, pram)
    {
    }
}

/// <summary>A key that went down, with the frame it was seen in.</summary>
public sealed class KeyDownEvent : IInputOperationEventBase
{
    public Key m_key;
    public int m_frame;
}

/// <summary>Turns this frame's key-down input into key events.</summary>
public class KeyDownCreater : IInputOperationEventCreater
{
    public void EventTriggerLogic()
    {
        foreach (var e in FrameInput.Events)
        {
            if (e.Kind == RawInputKind.KeyDown)
            {
                InputOperationEventProxy.DispatchInputOperationEvent(
                    new KeyDownEvent { m_key = e.Key, m_frame = Engine.Frames.Time.FrameNumber },
                    typeof(KeyDownEvent).FullName!);
            }
        }
    }
}

public sealed class DerivedKeyDownCreater : KeyDownCreater
{
}

public sealed class CountingCreater : IInputOperationEventCreater
{
    public int m_runs;
    public void EventTriggerLogic() => m_runs++;
}

public sealed class ThrowingCreater : IInputOperationEventCreater
{
    public void EventTriggerLogic() => throw new InvalidOperationException("creater broke");
}

/// <summary>Loads another creator while the tick runs.</summary>
public sealed class LoadingCreater : IInputOperationEventCreater
{
    public CountingCreater? m_loaded;

    public void EventTriggerLogic() => m_loaded ??= InputOperationEventProxy.LoadEventCreater<CountingCreater>();
}

/// <summary>Ticks the input proxy once per frame, as a game's main loop would.</summary>
public sealed class ProxyTicker : Script
{
    protected override void OnUpdate() => InputOperationEventProxy.Update();
}

/// <summary>The core fixture; every registered static state is returned to its start when a test ends.</summary>
public abstract class ServicesFixture : CoreFixture
{
}
