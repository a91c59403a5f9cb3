namespace Lumivark.Core;

/// <summary>
/// Base of an application status (a top-level state of the game). The game code derives from it;
/// <see cref="ApplicationStatusManager"/> makes each status once, by its type's full name.
/// </summary>
public abstract class IApplicationStatus
{
    private readonly List<object> m_uiList = new();

    // Times of the default transition, in seconds.
    private readonly float s_fadeInTime = 0.5f;
    private readonly float s_afterInDelayTime = 0.1f;
    private readonly float s_fadeOutTime = 0.4f;

    /// <summary>Called once, right after the status object is made.</summary>
    public virtual void OnCreate()
    {
    }

    /// <summary>Called only for the first status entered, and not in Release mode.</summary>
    public virtual void EnterStatusTestData()
    {
    }

    /// <summary><paramref name="from"/> is the status current when the switch began.</summary>
    public virtual void OnBeforeStatusAim(IApplicationStatus? from)
    {
    }

    /// <summary>
    /// Plays the transition into this status and calls <paramref name="onAnimFinish"/> at its switch
    /// point; by default a fade to black, the switch at full black, then back to clear.
    /// </summary>
    public virtual void OnEnterStatusAnim(IApplicationStatus? from, Action onAnimFinish)
    {
        CameraFade.FadeInToOut(s_fadeInTime, s_afterInDelayTime, s_fadeOutTime, onAnimFinish, null, 0, false);
    }

    public virtual void OnAfterStatusAim(IApplicationStatus? from)
    {
    }

    /// <summary>The status has just become current.</summary>
    public virtual void OnEnterStatus()
    {
    }

    /// <summary>The status is being left.</summary>
    public virtual void OnExitStatus()
    {
    }

    /// <summary>Each frame while current.</summary>
    public virtual void OnUpdate()
    {
    }

    /// <summary>Each GUI pass while current.</summary>
    public virtual void OnGUI()
    {
    }

    /// <summary>When the manager is disposed.</summary>
    public virtual void OnDestroy()
    {
    }

    public void AddUIObject(object ui) => m_uiList.Add(ui);

    public void RemoveUIObject(object ui) => m_uiList.Remove(ui);

    /// <summary>The list itself, not a copy.</summary>
    public List<object> GetUIObjectList() => m_uiList;

    public void ClearUIObjectList() => m_uiList.Clear();

    public int GetUIListCount() => m_uiList.Count;
}
