using Lumivark.Core;

/// <summary>
/// The shipped window with its progress bar shown as well: the localised percentage of <see cref="HotUpdateCanvasWindow"/>,
/// and the slider filled to the same progress. The package's window template uses it.
/// </summary>
public class HotUpdateProgressWindow : HotUpdateCanvasWindow
{
    public override void UpdateHotUpdateProgess(HotUpdateStatusEnum m_status, float v)
    {
        base.UpdateHotUpdateProgess(m_status, v);
        if (Slider_Progress != null)
        {
            Slider_Progress.SceneObject.SetActiveSelf(true);
            Slider_Progress.value = v;
        }
    }
}
