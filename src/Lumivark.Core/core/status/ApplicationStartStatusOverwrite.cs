using Lumivark.Engine.Objects;
using Lumivark.Engine.Platform;

namespace Lumivark.Core;

/// <summary>
/// A scene component meant to replace the status adapter's first status. The event it listens to
/// carries only the core modules, and the adapter is a library module made in the second
/// discovery pass, so it never finds the adapter there: the first status comes from the boot
/// configuration.
/// </summary>
public class ApplicationStartStatusOverwrite : Script
{
    public string m_Status = "";

    protected override void OnAwake()
    {
        ApplicationManager.OnBeforeApplicationModuleInitEvent.AddListener(OnBeforeApplicationModuleInitEvent);
    }

    private void OnBeforeApplicationModuleInitEvent(List<AppModuleBase> modules)
    {
        if (string.IsNullOrEmpty(m_Status))
        {
            EngineLog.Error(GetType().Name + " m_Status 为空！");
            return;
        }
        foreach (var module in modules)
        {
            if (module.GetType() == typeof(ApplicationStatusModuleAdapter))
            {
                ((ApplicationStatusModuleAdapter)module).m_Status = m_Status;
                EngineLog.Log("修改启动m_Status：" + m_Status);
                return;
            }
        }
    }
}
