using System.Numerics;

namespace Lumivark.Engine.Gui;

/// <summary>A screen rectangle in pixels, y measured downwards from the top edge.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public bool Contains(Vector2 p) => p.X >= X && p.X < XMax && p.Y >= Y && p.Y < YMax;
}

/// <summary>A colour with float channels 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Red = new(1, 0, 0, 1);
    public static readonly Color Green = new(0, 1, 0, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public Color WithAlpha(float a) => new(R, G, B, a);

    /// <summary>Six hex digits RRGGBB.</summary>
    public string ToHexRgb()
    {
        static int C(float f) => (int)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);
        return $"{C(R):X2}{C(G):X2}{C(B):X2}";
    }
}

public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>How a text is drawn: alignment, colour, size, wrapping.</summary>
public sealed class TextStyle
{
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public Color TextColor { get; set; } = Color.White;

    /// <summary>Font size in pixels; 0 means the backend's default size.</summary>
    public int FontSize { get; set; }
    public bool WordWrap { get; set; }

    /// <summary>The font asked for, or null for the backend's own.</summary>
    public Assets.FontAsset? Font { get; set; }

    public TextStyle Clone() => (TextStyle)MemberwiseClone();
}
