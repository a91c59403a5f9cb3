using System.Numerics;
using Lumivark.Engine.Assets;

namespace Lumivark.Engine.Gui;

/// <summary>What a backend draws for the immediate-mode GUI. Rectangles are already transformed by the GUI matrix.</summary>
public interface IGuiBackend
{
    void DrawText(Rect rect, string text, TextStyle style, Color tint);
    void DrawTexture(Rect rect, Texture texture, Color tint);

    /// <summary>Draws the source rectangle of a texture (pixels, y down from the top) stretched over rect.</summary>
    void DrawTexturePart(Rect rect, Texture texture, Rect source, Color tint);
    void DrawBox(Rect rect, Color fill, Color tint);

    /// <summary>The size a text takes in the given style, for layout.</summary>
    Vector2 MeasureText(string text, TextStyle style);

    /// <summary>Pointer position in screen pixels.</summary>
    Vector2 PointerPosition { get; }

    /// <summary>Whether the primary pointer button went up this frame (a click completes).</summary>
    bool PointerReleasedThisFrame { get; }

    /// <summary>Whether the primary pointer button is held.</summary>
    bool PointerHeld { get; }

    /// <summary>Scroll wheel movement this frame.</summary>
    float ScrollDelta { get; }
}

/// <summary>A GUI backend that keeps the calls of the current GUI pass, so tests can read what was drawn.</summary>
public interface IGuiRecorder
{
    /// <summary>Whether calls are kept; off, drawing costs no allocation (benchmarks).</summary>
    bool RecordsCalls { get; set; }

    IReadOnlyList<GuiCall> Recorded { get; }

    void Record(in GuiCall entry);

    /// <summary>Drops the previous pass's calls.</summary>
    void ClearRecorded();
}
