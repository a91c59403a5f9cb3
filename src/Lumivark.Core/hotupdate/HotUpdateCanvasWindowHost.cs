using Lumivark.Engine.Objects;

namespace Lumivark.Core;

/// <summary>Takes the engine's start and frame hooks, so the window's own hooks of the same names follow its reset.</summary>
public abstract class HotUpdateCanvasWindowHost : Script
{
    private protected HotUpdateCanvasWindowHost()
    {
    }

    protected sealed override void OnStart() => StartWindow();

    protected sealed override void OnUpdate() => UpdateWindow();

    private protected abstract void StartWindow();

    private protected abstract void UpdateWindow();
}
