using System.Numerics;
using Lumivark.Engine.Assets;

namespace Lumivark.Engine.Gui;

/// <summary>
/// Immediate-mode GUI, valid during the GUI pass. Colour and matrix are reset by the frame driver
/// before each script's GUI call, so one script's state never leaks into the next.
/// </summary>
public static class ImmediateGui
{
    private static IGuiBackend s_backend = NullGuiBackend.Instance;
    private static IGuiRecorder? s_recorder;

    /// <summary>Tint applied to everything drawn.</summary>
    public static Color Color { get; set; } = Color.White;

    /// <summary>Transform applied to every rectangle.</summary>
    public static Matrix3x2 Matrix { get; set; } = Matrix3x2.Identity;

    /// <summary>
    /// The current backend's recording switch: only a recording backend (the headless one) keeps
    /// calls, and it does so from the start; benchmarks turn it off.
    /// </summary>
    public static bool RecordCalls
    {
        get => s_recorder?.RecordsCalls ?? false;
        set
        {
            if (s_recorder != null)
            {
                s_recorder.RecordsCalls = value;
            }
        }
    }

    /// <summary>The calls of the current frame's GUI pass, when the backend records them.</summary>
    public static IReadOnlyList<GuiCall> Recorded => s_recorder?.Recorded ?? [];

    private static bool Recording => s_recorder is { RecordsCalls: true };

    static ImmediateGui()
    {
        StaticResets.Register(Reset);
    }

    public static IGuiBackend Backend
    {
        get => s_backend;
        set
        {
            s_backend = value ?? NullGuiBackend.Instance;
            s_recorder = s_backend as IGuiRecorder;
        }
    }

    public static void Label(Rect rect, string text, TextStyle? style = null)
    {
        style ??= DefaultLabelStyle;
        var r = Transform(rect);
        if (Recording)
        {
            s_recorder!.Record(new GuiCall(GuiCallKind.Label, r, text, style.Clone(), Color));
        }
        s_backend.DrawText(r, text ?? "", style, Color);
    }

    /// <summary>Draws a button; true when it was clicked this frame.</summary>
    public static bool Button(Rect rect, string text, TextStyle? style = null)
    {
        style ??= DefaultButtonStyle;
        var r = Transform(rect);
        if (Recording)
        {
            s_recorder!.Record(new GuiCall(GuiCallKind.Button, r, text, style.Clone(), Color));
        }
        s_backend.DrawBox(r, new Color(0.25f, 0.25f, 0.25f, 0.9f), Color);
        s_backend.DrawText(r, text ?? "", style, Color);
        return s_backend.PointerReleasedThisFrame && r.Contains(s_backend.PointerPosition);
    }

    public static void DrawTexture(Rect rect, Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var r = Transform(rect);
        if (Recording)
        {
            s_recorder!.Record(new GuiCall(GuiCallKind.Texture, r, null, null, Color, texture));
        }
        s_backend.DrawTexture(r, texture, Color);
    }

    /// <summary>Draws a sprite's rectangle of its texture stretched over rect; recorded as a texture call.</summary>
    public static void DrawSprite(Rect rect, Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        var r = Transform(rect);
        if (Recording)
        {
            s_recorder!.Record(new GuiCall(GuiCallKind.Texture, r, sprite.Name, null, Color, sprite.Texture));
        }
        s_backend.DrawTexturePart(r, sprite.Texture, sprite.Rect, Color);
    }

    public static void Box(Rect rect, Color fill)
    {
        var r = Transform(rect);
        if (Recording)
        {
            s_recorder!.Record(new GuiCall(GuiCallKind.Box, r, null, null, Color * fill));
        }
        s_backend.DrawBox(r, fill, Color);
    }

    public static Vector2 MeasureText(string text, TextStyle? style = null) =>
        s_backend.MeasureText(text ?? "", style ?? DefaultLabelStyle);

    // Styles are changeable objects, so each run starts from new ones.
    public static TextStyle DefaultLabelStyle { get; private set; } = NewLabelStyle();

    public static TextStyle DefaultButtonStyle { get; private set; } = NewButtonStyle();

    /// <summary>Resets the per-call state; the frame driver calls it before each script's GUI call.</summary>
    public static void ResetState()
    {
        Color = Color.White;
        Matrix = Matrix3x2.Identity;
    }

    /// <summary>Starts a new GUI pass: the recording of the previous one is dropped.</summary>
    public static void BeginPass()
    {
        s_recorder?.ClearRecorded();
        ResetState();
    }

    public static void Reset()
    {
        s_backend = NullGuiBackend.Instance;
        s_recorder = null;
        DefaultLabelStyle = NewLabelStyle();
        DefaultButtonStyle = NewButtonStyle();
        ResetState();
    }

    private static TextStyle NewLabelStyle() => new() { Alignment = TextAnchor.UpperLeft, WordWrap = true };

    private static TextStyle NewButtonStyle() => new() { Alignment = TextAnchor.MiddleCenter };

    private static Rect Transform(Rect rect)
    {
        if (Matrix.IsIdentity)
        {
            return rect;
        }
        var a = Vector2.Transform(new Vector2(rect.X, rect.Y), Matrix);
        var b = Vector2.Transform(new Vector2(rect.XMax, rect.YMax), Matrix);
        return new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    private sealed class NullGuiBackend : IGuiBackend
    {
        [KeptAcrossRuns("holds no state")]
        public static readonly NullGuiBackend Instance = new();
        public void DrawText(Rect rect, string text, TextStyle style, Color tint) { }
        public void DrawTexture(Rect rect, Texture texture, Color tint) { }
        public void DrawTexturePart(Rect rect, Texture texture, Rect source, Color tint) { }
        public void DrawBox(Rect rect, Color fill, Color tint) { }
        public Vector2 MeasureText(string text, TextStyle style)
        {
            var size = style.FontSize > 0 ? style.FontSize : 14;
            return new Vector2(text.Length * size * 0.5f, size);
        }
        public Vector2 PointerPosition => Vector2.Zero;
        public bool PointerReleasedThisFrame => false;
        public bool PointerHeld => false;
        public float ScrollDelta => 0;
    }
}
