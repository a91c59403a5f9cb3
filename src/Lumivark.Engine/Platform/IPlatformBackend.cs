using Lumivark.Engine.Gui;

namespace Lumivark.Engine.Platform;

/// <summary>A window (or none): frame pacing, presentation, GUI drawing and input state.</summary>
public interface IPlatformBackend : IDisposable
{
    IGuiBackend Gui { get; }

    int ScreenWidth { get; }
    int ScreenHeight { get; }

    /// <summary>The display's refresh rate in Hz.</summary>
    int RefreshRate { get; }

    /// <summary>Dots per inch of the display.</summary>
    float Dpi { get; }

    /// <summary>The graphics device's name, "" when there is none.</summary>
    string GraphicsDeviceName { get; }

    bool HasFocus { get; }

    /// <summary>The user closed the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Polls input and clears the frame; called at the start of each frame.</summary>
    void BeginFrame();

    /// <summary>Shows what the frame drew, pacing to the target frame rate.</summary>
    void EndFrame();

    /// <summary>Whether a key went down this frame.</summary>
    bool IsKeyPressed(Key key);

    bool IsKeyHeld(Key key);
}

/// <summary>Keys the framework asks about.</summary>
public enum Key
{
    None,
    Escape,
    Enter,
    Space,
    Backspace,
    Tab,
    Up,
    Down,
    Left,
    Right,
    F1,
    F2,
    F3,
    F4,
    F5,
    F12,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    BackQuote,
}
