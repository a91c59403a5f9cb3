using System.Collections;
using Lumivark.Engine.Assets;
using Lumivark.Engine.Objects;
using Lumivark.Engine.Platform;

namespace Lumivark.Core;

/// <summary>
/// Shows the splash windows at boot, one after another, before the hot update: each window's own
/// routine decides how long it stays, and the boot waits for the whole sequence.
/// </summary>
[ModuleInitIndex(110)]
public class SplashModuleAdapter : CoreModuleBase
{
    [ShowGUIName("闪屏界面", "内置资源中闪屏界面的模板名，按顺序显示")]
    public string[] splashTemplateNameArray = [];

    public override IEnumerator OnAsyncInit()
    {
        var names = NativePropertiesController.GetArrayStringValue("splashTemplateNames", null);
        if (names is { Length: > 0 })
        {
            splashTemplateNameArray = names;
        }
        foreach (var name in splashTemplateNameArray ?? [])
        {
            // The resource facade is not started yet: templates come from the built-in resources.
            var template = string.IsNullOrEmpty(name) ? null : BuiltInResources.Load<ObjectTemplate>(name);
            if (template == null)
            {
                EngineLog.Error("Splash界面加载失败:" + name);
                yield break;
            }
            var instance = template.Copy();
            var window = instance.FindComponent<SplashCanvasWindowBase>();
            if (window == null)
            {
                // Nothing would ever remove a window without its component, so it goes at once.
                EngineLog.Error("Splash界面加载失败:" + name);
                EngineLog.Warning("splash template \"" + name + "\" has no SplashCanvasWindowBase component");
                EngineObject.Destroy(instance);
                yield break;
            }
            window.OnOpen();
            yield return window.OnAsyncProgress();
        }
    }
}
