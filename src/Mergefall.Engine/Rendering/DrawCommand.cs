using System.Numerics;

namespace Mergefall.Engine;

public enum DrawKind : byte { Rect, RoundedRect, Circle, Texture, Text }

[Flags]
public enum TextAlign : byte
{
    Left = 1, Center = 2, Right = 4,
    Top = 8, Middle = 16, Bottom = 32,
    TopLeft = Top | Left, TopCenter = Top | Center, TopRight = Top | Right,
    MiddleLeft = Middle | Left, MiddleCenter = Middle | Center, MiddleRight = Middle | Right,
    BottomLeft = Bottom | Left, BottomCenter = Bottom | Center, BottomRight = Bottom | Right,
}

public enum FontWeight : byte { Regular, Medium, Bold }

/// <summary>
/// One thing to draw, in screen pixels (origin top-left, y down) of the game's viewport.
/// Commands are drawn in list order; a command with a clip is drawn only inside it.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    /// <summary>Destination rectangle in pixels; rotation turns it about its centre.</summary>
    public Rect Rect;
    public float Rotation;
    public Color Color;
    /// <summary>Corner radius in pixels for rounded rectangles.</summary>
    public float Radius;
    /// <summary>Outline thickness in pixels for shapes (0 = filled).</summary>
    public float LineWidth;
    public Sprite? Sprite;
    public string? Text;
    public float FontSize;
    public FontWeight Weight;
    public TextAlign Align;
    public bool Wrap;
    public float OutlineWidth;
    public Color OutlineColor;
    public Vector2 ShadowOffset;
    public Color ShadowColor;
    public bool HasClip;
    public Rect Clip;
    /// <summary>The component that produced the command (for tests and tools).</summary>
    public object? Source;

    /// <summary>Whether both draw the same pixels (the producing component aside).</summary>
    internal static bool SamePicture(in DrawCommand a, in DrawCommand b) =>
        a.Kind == b.Kind && a.Rect == b.Rect && a.Rotation == b.Rotation && a.Color == b.Color && a.Radius == b.Radius
        && a.LineWidth == b.LineWidth && ReferenceEquals(a.Sprite, b.Sprite) && string.Equals(a.Text, b.Text, StringComparison.Ordinal)
        && a.FontSize == b.FontSize && a.Weight == b.Weight && a.Align == b.Align && a.Wrap == b.Wrap
        && a.OutlineWidth == b.OutlineWidth && a.OutlineColor == b.OutlineColor && a.ShadowOffset == b.ShadowOffset
        && a.ShadowColor == b.ShadowColor && a.HasClip == b.HasClip && (!a.HasClip || a.Clip == b.Clip)
        && (a.Sprite == null || a.Sprite.Source == b.Sprite!.Source);
}

/// <summary>The frame's draw commands, reused from frame to frame.</summary>
public sealed class DrawList
{
    private DrawCommand[] _items = new DrawCommand[256];
    private DrawCommand[] _last = new DrawCommand[256];
    private int _lastCount = -1;
    private Color _lastBackground;

    public int Count { get; private set; }
    public Color Background = Color.FromBytes(0x12, 0x18, 0x3A);
    public ref DrawCommand this[int index] => ref _items[index];
    public ReadOnlySpan<DrawCommand> Items => _items.AsSpan(0, Count);

    public void Clear()
    {
        if (_swap) { (_items, _last) = (_last, _items); _swap = false; }
        Count = 0;
    }

    /// <summary>
    /// Whether this frame's picture differs from the previous frame's (set when the frame's list is complete):
    /// when false, the window may keep showing what it showed.
    /// </summary>
    public bool Changed { get; private set; } = true;

    /// <summary>Compares the finished list with the one before and keeps it for the next comparison.</summary>
    internal void Settle(bool invalidated)
    {
        bool changed = invalidated || Count != _lastCount || Background != _lastBackground;
        if (!changed)
        {
            for (int i = 0; i < Count; i++)
                if (!DrawCommand.SamePicture(in _items[i], in _last[i])) { changed = true; break; }
        }
        Changed = changed;
        if (!changed) return;
        // This list becomes the one to compare with: the two buffers trade places when the next frame begins (the
        // frame is still presented from this one), instead of a copy of every command.
        _swap = true;
        // Drop references the older buffer holds past this list's end: it is written again from the start.
        if (_lastCount > Count) Array.Clear(_last, Count, Math.Min(_lastCount, _last.Length) - Count);
        _lastCount = Count;
        _lastBackground = Background;
    }

    private bool _swap;

    public ref DrawCommand Add()
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        ref var c = ref _items[Count++];
        c = default;
        return ref c;
    }

    /// <summary>Texts drawn this frame, in order (for tests).</summary>
    public List<string> Texts()
    {
        var list = new List<string>();
        foreach (ref readonly var c in Items)
            if (c.Kind == DrawKind.Text && c.Text != null) list.Add(c.Text);
        return list;
    }
}

/// <summary>Measures text for layout; the backend gives real font metrics, headless an estimate.</summary>
public interface ITextMeasurer
{
    Vector2 Measure(string text, float fontSize, FontWeight weight);
}

public sealed class EstimatedTextMeasurer : ITextMeasurer
{
    public Vector2 Measure(string text, float fontSize, FontWeight weight) =>
        new(text.Length * fontSize * 0.55f, fontSize * 1.2f);
}
