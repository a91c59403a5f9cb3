using System.Collections;
using System.Numerics;
using Lumivark.Core;
using Lumivark.Engine.Assets;
using Lumivark.Engine.Frames;
using Lumivark.Engine.Gui;
using Lumivark.Engine.Gui.Widgets;
using Lumivark.Engine.Net;
using Lumivark.Engine.Objects;
using Lumivark.Engine.Platform;

/// <summary>The shipped splash window: the package's splash image for two seconds, or nothing when there is none.</summary>
public class SplashWindow : SplashCanvasWindowBase
{
    public const string c_splashPath = "res/SplashImage.png";

    private const float c_showSeconds = 2f;

    /// <summary>The image widget the template binds; its sprite and colour are replaced by the splash image.</summary>
    public ImageWidget? m_SplashImage;

    public static string GetSplashPath() => Path.Combine(PathTool.GetPath(ResLoadLocation.Streaming), c_splashPath);

    public override void OnOpen()
    {
        if (m_SplashImage == null)
        {
            EngineLog.Error("SplashWindow m_SplashImage == null !");
        }
    }

    public override IEnumerator OnAsyncProgress()
    {
        using var request = TextureRequest.Get(GetSplashPath());
        yield return request;
        if (request.Texture is { } texture)
        {
            EngineLog.Log("闪屏加载成功");
            // Without its widget the image cannot be shown, so there is nothing to wait for.
            if (m_SplashImage != null)
            {
                m_SplashImage.sprite = Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
                m_SplashImage.color = new WidgetColor(1, 1, 1, 1);
                yield return new WaitSeconds(c_showSeconds);
            }
        }
        else
        {
            EngineLog.Log("没有获取到闪屏资源");
        }
        EngineObject.Destroy(SceneObject);
    }
}
