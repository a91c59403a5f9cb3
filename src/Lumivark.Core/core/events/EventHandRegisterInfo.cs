namespace Lumivark.Core;

/// <summary>Remembers one enum-key registration so that it can be undone later.</summary>
public class EventHandRegisterInfo
{
    public Enum? m_EventKey;
    public EventHandle? m_hande;

    public void RemoveListener()
    {
        GlobalEvent.RemoveEvent(m_EventKey!, m_hande);
    }
}
