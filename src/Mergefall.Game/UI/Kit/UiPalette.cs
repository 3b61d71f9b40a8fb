using Mergefall.Engine;

namespace Mergefall;

/// <summary>The interface colours: deep navy ground, lighter navy cards, bright accents, gold coins.</summary>
public static class UiPalette
{
    public static readonly Color Background = Color.FromHtml("12183A");
    public static readonly Color BackgroundDeep = Color.FromHtml("0B1030");
    public static readonly Color BackgroundGlow = Color.FromHtml("1E2A66");
    public static readonly Color Card = Color.FromHtml("222D68");
    public static readonly Color CardInner = Color.FromHtml("1A2357");
    public static readonly Color CardBorder = Color.FromHtml("3A4A9A");
    public static readonly Color Shadow = new(0.02f, 0.03f, 0.1f, 0.55f);
    public static readonly Color Backdrop = new(0, 0, 0, 0.6f);

    public static readonly Color TextPrimary = Color.White;
    public static readonly Color TextSecondary = Color.FromHtml("A8B3E6");
    public static readonly Color TextMuted = Color.FromHtml("6F7BB5");
    public static readonly Color TextShadow = new(0, 0, 0, 0.3f);

    public static readonly Color Green = Color.FromHtml("37C871");
    public static readonly Color Blue = Color.FromHtml("3C8CFF");
    public static readonly Color Orange = Color.FromHtml("FF9A2E");
    public static readonly Color Red = Color.FromHtml("FF4F6D");
    public static readonly Color Purple = Color.FromHtml("9A5CFF");
    public static readonly Color Gold = Color.FromHtml("FFC93C");
    public static readonly Color GoldDeep = Color.FromHtml("E09A12");
    /// <summary>Face of buttons whose icon is itself coloured (close).</summary>
    public static readonly Color Light = Color.FromHtml("EEF1FF");
    public static readonly Color Disabled = Color.FromHtml("596192");
    public static readonly Color ToggleOff = Color.FromHtml("454F86");
    public static readonly Color Track = Color.FromHtml("10163F");

    /// <summary>The same hue, darker: drop shadows and pressed edges.</summary>
    public static Color Darken(Color c, float amount = 0.35f) =>
        new(c.R * (1 - amount), c.G * (1 - amount), c.B * (1 - amount), c.A);

    /// <summary>The same hue, lighter: highlights.</summary>
    public static Color Lighten(Color c, float amount = 0.25f) =>
        new(c.R + (1 - c.R) * amount, c.G + (1 - c.G) * amount, c.B + (1 - c.B) * amount, c.A);
}

/// <summary>
/// The one block palette: the board, the menus, the Gallery, the splash mark and the house ads all
/// colour their blocks from it, value 2 taking the first colour and each doubling the next.
/// </summary>
public static class BlockPalette
{
    public static readonly Color[] Colors =
    {
        Color.FromHtml("2FA8F5"), // blue
        Color.FromHtml("36BF62"), // green
        Color.FromHtml("FF8A2B"), // orange
        Color.FromHtml("F2508E"), // pink
        Color.FromHtml("8C4EEC"), // violet (dark enough for its white number)
        Color.FromHtml("EDB200"), // gold
        Color.FromHtml("12B3A3"), // teal
        Color.FromHtml("EF4444"), // red
        Color.FromHtml("5468F0"), // indigo
        Color.FromHtml("7FBF1E"), // lime
        Color.FromHtml("D444EB"), // magenta
        Color.FromHtml("94653F"), // copper (dark enough for its white number)
    };

    /// <summary>The frame big blocks wear, and the share of the block's side for each part of the drawing.</summary>
    public static readonly Color FrameColor = Color.FromHtml("FFE27A");
    public const float CornerRatio = 0.2f / 1.934f;
    public const float FrameInset = 0.88f, FrameLineRatio = 0.08f / 1.934f;
    public static readonly System.Numerics.Vector2 ShadowOffsetRatio = new(0.05f / 1.934f, -0.12f / 1.934f);
    public static readonly Color ShadowColor = Color.Black.WithAlpha(0.3f);

    /// <summary>How many values the Gallery shows (2 to 65536).</summary>
    public const int GalleryCount = 16;

    /// <summary>The value of the n-th block (0 → 2, 15 → 65536).</summary>
    public static long ValueAt(int index) => 2L << index;

    /// <summary>Colour of a block value; values past the table wrap around, as on the board.</summary>
    public static Color For(long value)
    {
        int exp = value <= 1 ? 1 : 63 - (int)ulong.LeadingZeroCount((ulong)value);
        var colors = BlockPalettes.Current;
        return colors[(exp - 1) % colors.Length];
    }

    /// <summary>Big blocks wear a frame, from 1024 on as on the board.</summary>
    public static bool HasFrame(long value) => value >= 1024;
}

/// <summary>How a block value is written on a block: "2" … "8192", then "16K", "32K", "64K", "1M".</summary>
public static class BlockLabel
{
    public static string Of(long value)
    {
        if (value >= 1L << 20 && value % (1L << 20) == 0) return (value >> 20).ToString(System.Globalization.CultureInfo.InvariantCulture) + "M";
        if (value >= 16384 && value % 1024 == 0) return (value >> 10).ToString(System.Globalization.CultureInfo.InvariantCulture) + "K";
        return value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
