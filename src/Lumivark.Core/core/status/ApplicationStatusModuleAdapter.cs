using Lumivark.Engine.Platform;

namespace Lumivark.Core;

/// <summary>
/// Ties the status machine to the boot: enters the first status when module initialisation has
/// ended, forwards the frame update and GUI pass to the current status, and destroys all
/// statuses with the modules.
/// </summary>
public class ApplicationStatusModuleAdapter : LibraryModuleBase
{
    /// <summary>Full type name of the first status.</summary>
    [ShowGUIName("启动场景", "第一个启动的场景", "GetAllStatusNames")]
    public string m_Status = "";

    public override void OnInit()
    {
        ApplicationManager.OnApplicationModuleInitEndEvent.AddListener(OnApplicationModuleInitEnd);
    }

    private void OnApplicationModuleInitEnd()
    {
        EngineLog.Log("ApplicationStatusModuleAdapter.Init进入第一个status：" + m_Status);
        ApplicationStatusManager.EnterStatus(m_Status, true);
    }

    public override void OnUpdate() => ApplicationStatusManager.AppUpdate();

    public override void OnGUIUpdate() => ApplicationStatusManager.AppOnGUI();

    public override void OnDestroy() => ApplicationStatusManager.Dispose();

    /// <summary>The choices the authoring tools offer for <see cref="m_Status"/>.</summary>
    private static List<string> GetAllStatusNames()
    {
        var names = new List<string>();
        foreach (var type in ReflectionUtils.GetChildTypes(typeof(IApplicationStatus), true))
        {
            names.Add(ReflectionUtils.FullNameOf(type));
        }
        if (names.Count == 0)
        {
            names.Add("None");
        }
        return names;
    }
}
