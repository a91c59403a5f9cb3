using Lumivark.Core;

namespace Lumivark.Player;

/// <summary>The package's hot-update window: the localised percentage of the shipped window, and the progress bar with it.</summary>
public sealed class PackagedHotUpdateWindow : HotUpdateCanvasWindow
{
    public override void UpdateHotUpdateProgess(HotUpdateStatusEnum m_status, float v)
    {
        base.UpdateHotUpdateProgess(m_status, v);
        if (Slider_Progress != null)
        {
            Slider_Progress.SceneObject.SetActive(true);
            Slider_Progress.value = v;
        }
    }
}
