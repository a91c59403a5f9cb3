using Lumivark.Core;
using Lumivark.Engine.Gui.Widgets;
using Lumivark.Engine.Objects;
using Lumivark.Engine.Platform;

// The window contract's parameter names are the ones derived windows know.
#pragma warning disable CA1716

/// <summary>
/// The contract between the hot-update module and its window: a progress slider and a dialog with a retry button,
/// bound in the window's template.
/// </summary>
public class HotUpdateCanvasWindowBase : HotUpdateCanvasWindowHost
{
    public TextWidget? Text_Content;
    public SliderWidget? Slider_Progress;
    public SceneObject? Panel_Dialog;
    public TextWidget? Text_DialogTitle;
    public TextWidget? Text_DialogContent;
    public ButtonWidget? Button_Retry;

    private protected sealed override void StartWindow()
    {
        ResetUI();
        OnStart();
    }

    private protected sealed override void UpdateWindow() => OnUpdate();

    public new virtual void OnStart()
    {
    }

    public new virtual void OnUpdate()
    {
    }

    public virtual void ResetUI()
    {
        if (Slider_Progress != null)
        {
            Slider_Progress.SceneObject.SetActiveSelf(false);
        }
        if (Panel_Dialog != null)
        {
            Panel_Dialog.SetActiveSelf(false);
        }
    }

    public virtual void UpdateHotUpdateProgess(HotUpdateStatusEnum m_status, float v)
    {
        if (Slider_Progress != null)
        {
            Slider_Progress.SceneObject.SetActiveSelf(true);
            Slider_Progress.value = v;
        }
    }

    public virtual void ShowDialog(string error, Action<bool>? value)
    {
        if (!ShowPanel())
        {
            return;
        }
        if (Text_DialogContent != null)
        {
            Text_DialogContent.text = error;
        }
        else
        {
            EngineLog.Error("HotUpdateCanvasWindowBase ShowDialog: Text_DialogContent is not bound");
        }
        BindRetry(value);
    }

    /// <summary>Shows the dialog panel; false (with an error log) when it is not bound.</summary>
    protected bool ShowPanel()
    {
        if (Panel_Dialog == null)
        {
            EngineLog.Error(GetType().Name + " ShowDialog: Panel_Dialog is not bound");
            return false;
        }
        Panel_Dialog.SetActiveSelf(true);
        return true;
    }

    /// <summary>One run-time listener at a time; the one bound in the template stays.</summary>
    protected void BindRetry(Action<bool>? value)
    {
        if (Button_Retry == null)
        {
            EngineLog.Error(GetType().Name + " ShowDialog: Button_Retry is not bound");
            return;
        }
        Button_Retry.onClick.RemoveAllListeners();
        if (value != null)
        {
            Button_Retry.onClick.AddListener(() => value(true));
        }
    }
}

/// <summary>The window the package ships: a localised percentage and a localised dialog text; the slider stays hidden.</summary>
public class HotUpdateCanvasWindow : HotUpdateCanvasWindowBase
{
    public NoUpdateLanguageComponent? progressText;
    public NoUpdateLanguageComponent? dialogText;

    public override void UpdateHotUpdateProgess(HotUpdateStatusEnum m_status, float v)
    {
        // Two decimals in the culture in force (en-US once the boot has run).
        var t = (v * 100).ToString("f2", System.Globalization.CultureInfo.CurrentCulture) + "%";
        if (progressText == null)
        {
            EngineLog.Error("HotUpdateCanvasWindow: progressText is not bound");
            return;
        }
        progressText.SetText(null, t);
    }

    public override void ShowDialog(string error, Action<bool>? value)
    {
        if (!ShowPanel())
        {
            return;
        }
        if (dialogText != null)
        {
            dialogText.SetText("");
        }
        else
        {
            EngineLog.Error("HotUpdateCanvasWindow ShowDialog: dialogText is not bound");
        }
        BindRetry(value);
    }
}
