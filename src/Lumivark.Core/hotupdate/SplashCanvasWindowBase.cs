using System.Collections;
using Lumivark.Engine.Frames;
using Lumivark.Engine.Objects;

/// <summary>
/// The base of a splash window, on the root object of its template. The splash module opens it,
/// then runs its routine to the end; a window removes its own object when its routine ends.
/// </summary>
public class SplashCanvasWindowBase : Script
{
    /// <summary>Called once right after the window's object is made.</summary>
    public virtual void OnOpen()
    {
    }

    /// <summary>The window's life. The base waits for the end of the frame once and does not remove the window.</summary>
    public virtual IEnumerator OnAsyncProgress()
    {
        yield return WaitForFrameEnd.Instance;
    }
}
