using System.Collections;
using Lumivark.Engine;
using Lumivark.Engine.Assets;
using Lumivark.Engine.Frames;
using Lumivark.Engine.Gui;
using Lumivark.Engine.Objects;
using Lumivark.Engine.Platform;
using GuiApi = Lumivark.Engine.Gui.ImmediateGui;

namespace Lumivark.Core;

/// <summary>
/// Covers the whole screen with black at a changing opacity. A request queues one or two steps;
/// the component moves the first step each frame in unscaled time and draws the cover in every
/// GUI pass. A new request never waits: it cuts what is queued short (running those callbacks at
/// once) and goes on from the current opacity.
/// </summary>
public sealed class CameraFade : Script
{
    static CameraFade()
    {
        StaticResets.Register(Reset);
    }

    public enum CameraFadeType
    {
        FadeIn = 0,
        FadeOut = 1,
    }

    /// <summary>One fade step.</summary>
    public class CameraFadeData
    {
        public CameraFadeType fadeType;
        public bool isForceAlpha;
        public float delay;
        public float fadeTime;
        public Action? completeCallBack;

        /// <summary>Fade time already covered, 0 to <see cref="fadeTime"/>; opacity = this / fadeTime.</summary>
        public float tempFadeCaculateTime;

        public CameraFadeData()
        {
        }

        public CameraFadeData(CameraFadeType fadeType, bool isForceAlpha, float delay, float fadeTime, Action? completeCallBack)
        {
            SetCameraFadeData(fadeType, isForceAlpha, delay, fadeTime, completeCallBack);
        }

        public void SetCameraFadeData(CameraFadeType fadeType, bool isForceAlpha, float delay, float fadeTime, Action? completeCallBack)
        {
            this.fadeType = fadeType;
            this.isForceAlpha = isForceAlpha;
            this.delay = delay;
            this.fadeTime = fadeTime;
            this.completeCallBack = completeCallBack;
            tempFadeCaculateTime = fadeTime;
        }
    }

    private const string c_objectName = "[CameraFade]";

    private static CameraFade? instance;
    private static bool isFading;
    private static readonly List<CameraFadeData> cacheData = new();

    /// <summary>Run after every completed step (never for steps cut short).</summary>
    public static Action? FadeCompleteCallBack;

    private readonly List<CameraFadeData> currentFadeDatas = new();
    private float alpha;
    private Texture? crossfadeTexture;
    private Color tempColor;

    /// <summary>The live component; made, with its own scene object, when there is none.</summary>
    public static CameraFade Instance
    {
        get
        {
            if (instance == null || instance.IsDestroyed)
            {
                var host = new SceneObject(c_objectName);
                instance = host.AttachComponent<CameraFade>();
                instance.Init();
            }
            return instance;
        }
    }

    /// <summary>True from the start of any request until the first frame update that finds nothing queued.</summary>
    public static bool IsFading => isFading;

    /// <summary>Opacity of the cover.</summary>
    internal float Alpha => alpha;

    internal IReadOnlyList<CameraFadeData> QueuedSteps => currentFadeDatas;

    internal static IReadOnlyList<CameraFadeData> PooledSteps => cacheData;

    public static void FadeIn(float fadeTime, Action? completeCallBack = null, bool isForceAlpha = false, float delay = 0)
    {
        var step = GetCameraFadeData(CameraFadeType.FadeIn, isForceAlpha, delay, fadeTime, completeCallBack);
        Instance.StartFadeFunc(step, null);
    }

    public static void FadeOut(float fadeTime, Action? completeCallBack = null, bool isForceAlpha = false, float delay = 0)
    {
        var step = GetCameraFadeData(CameraFadeType.FadeOut, isForceAlpha, delay, fadeTime, completeCallBack);
        Instance.StartFadeFunc(step, null);
    }

    /// <summary>To black, a hold of <paramref name="afterInDelayTime"/>, then back to clear.</summary>
    public static void FadeInToOut(
        float _fadeInTime,
        float afterInDelayTime,
        float _fadeOutTime,
        Action? afterFadeInCallback = null,
        Action? afterFadeOutCallback = null,
        float delay = 0,
        bool isForceAlpha = false)
    {
        var fadeIn = GetCameraFadeData(CameraFadeType.FadeIn, isForceAlpha, delay, _fadeInTime, afterFadeInCallback);
        var fadeOut = GetCameraFadeData(CameraFadeType.FadeOut, isForceAlpha, afterInDelayTime, _fadeOutTime, afterFadeOutCallback);
        Instance.StartFadeFunc(fadeIn, fadeOut);
    }

    /// <summary>A routine that requests <see cref="FadeInToOut"/> and ends once its second step has completed or been cut.</summary>
    public static IEnumerator FadeInToOutIE(
        float _fadeInTime,
        float afterInDelayTime,
        float _fadeOutTime,
        Action? afterFadeInCallback = null,
        float delay = 0)
    {
        var ended = false;
        FadeInToOut(_fadeInTime, afterInDelayTime, _fadeOutTime, afterFadeInCallback, () => ended = true, delay, false);
        do
        {
            yield return WaitForFrameEnd.Instance;
        }
        while (!ended);
    }

    /// <summary>First state for tests: no component, not fading, no callback, empty pool.</summary>
    internal static void Reset()
    {
        if (instance != null)
        {
            // Queued steps of a test are dropped without their callbacks.
            foreach (var step in instance.currentFadeDatas)
            {
                step.completeCallBack = null;
            }
            instance.currentFadeDatas.Clear();
        }
        instance = null;
        isFading = false;
        FadeCompleteCallBack = null;
        cacheData.Clear();
    }

    private void Init()
    {
        alpha = 0;
        tempColor = GuiApi.Color;
        if (crossfadeTexture == null)
        {
            crossfadeTexture = new Texture(1, 1) { Name = "CameraFadeTexture" };
            crossfadeTexture.SetPixel(0, 0, Color.Black);
            crossfadeTexture.Apply();
        }
    }

    private static CameraFadeData GetCameraFadeData(CameraFadeType fadeType, bool isForceAlpha, float delay, float fadeTime, Action? completeCallBack)
    {
        CameraFadeData data;
        if (cacheData.Count > 0)
        {
            data = cacheData[0];
            cacheData.RemoveAt(0);
        }
        else
        {
            data = new CameraFadeData();
        }
        data.SetCameraFadeData(fadeType, isForceAlpha, delay, fadeTime, completeCallBack);
        return data;
    }

    private static void ReturnToPool(CameraFadeData data)
    {
        // A pooled record must not keep its caller's callback alive.
        data.completeCallBack = null;
        cacheData.Add(data);
    }

    private void StartFadeFunc(CameraFadeData first, CameraFadeData? second)
    {
        try
        {
            CutQueued();
        }
        catch
        {
            ReturnToPool(first);
            if (second != null)
            {
                ReturnToPool(second);
            }
            throw;
        }
        currentFadeDatas.Add(first);
        if (second != null)
        {
            currentFadeDatas.Add(second);
        }
        if (first.isForceAlpha)
        {
            alpha = first.fadeType == CameraFadeType.FadeOut ? 1 : 0;
        }
        else if (isFading)
        {
            // An interrupting request starts at once.
            first.delay = 0;
        }
        isFading = true;
        first.tempFadeCaculateTime = first.fadeTime * alpha;
    }

    /// <summary>
    /// Runs the callbacks of every queued step in queue order and pools the records. Each step
    /// leaves the queue before its callback runs, so a request made from a callback cuts only what
    /// is left, and the steps it queues are cut in turn by the request still in progress: every
    /// callback runs once and no record is both queued and pooled.
    /// </summary>
    private void CutQueued()
    {
        while (currentFadeDatas.Count > 0)
        {
            var step = currentFadeDatas[0];
            currentFadeDatas.RemoveAt(0);
            var callBack = step.completeCallBack;
            ReturnToPool(step);
            callBack?.Invoke();
        }
    }

    private void RunComplete(CameraFadeData step)
    {
        var callBack = step.completeCallBack;
        if (currentFadeDatas.Remove(step))
        {
            ReturnToPool(step);
        }
        callBack?.Invoke();
        FadeCompleteCallBack?.Invoke();
    }

    protected override void OnUpdate()
    {
        if (currentFadeDatas.Count == 0)
        {
            isFading = false;
            return;
        }
        var dt = Time.RealFrameSeconds;
        var step = currentFadeDatas[0];
        if (step.delay > 0)
        {
            step.delay -= dt;
            return;
        }
        var t = step.tempFadeCaculateTime;
        var total = step.fadeTime;
        if (step.fadeType == CameraFadeType.FadeIn)
        {
            if (t >= total)
            {
                alpha = 1;
                RunComplete(step);
                return;
            }
            t += dt;
        }
        else
        {
            if (t <= 0)
            {
                alpha = 0;
                RunComplete(step);
                return;
            }
            t -= dt;
        }
        step.tempFadeCaculateTime = t;
        alpha = t / total;
    }

    protected override void OnGui()
    {
        tempColor = tempColor.WithAlpha(alpha);
        GuiApi.Color = tempColor;
        if (crossfadeTexture != null && alpha != 0)
        {
            GuiApi.DrawTexture(new Rect(0, 0, Screen.Width, Screen.Height), crossfadeTexture);
        }
    }

    protected override void OnDestroyed()
    {
        if (instance != this)
        {
            return;
        }
        // The steps of a destroyed cover would never complete: cut them, so that whoever waits on
        // one (a status switch among them) goes on, and let the next request start afresh.
        instance = null;
        isFading = false;
        while (currentFadeDatas.Count > 0)
        {
            var step = currentFadeDatas[0];
            currentFadeDatas.RemoveAt(0);
            var callBack = step.completeCallBack;
            ReturnToPool(step);
            try
            {
                callBack?.Invoke();
            }
            catch (Exception e)
            {
                EngineLog.Error(e.ToString());
            }
        }
    }
}
