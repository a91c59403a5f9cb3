/*
 * Polls the keyboard on each update and draws two buttons on each GUI pass; both inputs end in the
 * same two private methods, which hand the scene name to ResourceManager. Until that facade is
 * initialised, the blocking load throws and the additive one only logs an error.
 */
using System.Globalization;
using Lumivark.Engine.Frames;
using Lumivark.Engine.Gui;
using Lumivark.Engine.Objects;
using Lumivark.Engine.Platform;

namespace Lumivark.Core;

/// <summary>Debug component: loads a test scene through the resource facade, blocking (U key) or asynchronously and additively (I key).</summary>
public class ResourceLoadTest : Script
{
    /// <summary>The scene to load.</summary>
    public string loadScene = "TestScene";

    protected override void OnUpdate()
    {
        var backend = FrameDriver.Current?.Backend;
        if (backend == null)
        {
            return;
        }
        if (backend.IsKeyPressed(Key.U))
        {
            LoadBlocking();
        }
        if (backend.IsKeyPressed(Key.I))
        {
            LoadAdditive();
        }
    }

    protected override void OnGui()
    {
        if (ImmediateGui.Button(new Rect(0, 0, 240, 90), "同步加载场景"))
        {
            LoadBlocking();
        }
        if (ImmediateGui.Button(new Rect(0, 90, 240, 90), "异步加载场景"))
        {
            LoadAdditive();
        }
    }

    private void LoadBlocking() => ResourceManager.LoadScene(loadScene, SceneLoadMode.Single);

    private void LoadAdditive() => ResourceManager.LoadSceneAsync(loadScene, OnProgress, SceneLoadMode.Additive);

    /// <summary>
    /// The facade halves the asset-load progress and sends 1 after the scene load, so assets
    /// reported at 0.8 are logged as 0.4.
    /// </summary>
    private static void OnProgress(float progress) => EngineLog.Log("加载场景进度：" + progress.ToString(CultureInfo.CurrentCulture));
}
