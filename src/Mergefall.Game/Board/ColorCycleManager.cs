/*
 * Serves palette colours in two ways: GetNextColor advances a shared cursor, while GetMergeColor
 * looks a colour up and returns the one after it without moving the cursor. Both step by one and
 * wrap at the end, so with distinct colours they agree on what follows. Awake must run before
 * Instance is used; it also shifts the cursor by GameManager.DELETED_BLOCK_COLOR_INDEX.
 */
using Mergefall.Engine;

namespace Mergefall;

/// <summary>The ordered block palette.</summary>
public sealed class ColorData
{
    public List<Color> colors = new();
}

/// <summary>Hands out palette colours in order, so each value of the scale keeps one colour.</summary>
public sealed class ColorCycleManager : Component
{
    private sealed class Shared { public ColorCycleManager? Instance; }

    public static ColorCycleManager Instance => GameRuntime.Current.GetState<Shared>().Instance!;
    public static bool HasInstance => GameRuntime.Current.GetState<Shared>().Instance is { IsDestroyed: false };

    public ColorData colorData = new();
    public int currentIndex;

    protected override void Awake()
    {
        GameRuntime.Current.GetState<Shared>().Instance = this;
        int n = colorData.colors.Count;
        if (n > 0) currentIndex = Mod(currentIndex + GameManager.DELETED_BLOCK_COLOR_INDEX, n);
    }

    protected override void Update()
    {
        int n = colorData.colors.Count;
        if (n > 0 && GameManager.DELETED_BLOCK_COLOR_INDEX >= n) GameManager.DELETED_BLOCK_COLOR_INDEX = 0;
    }

    protected override void OnDestroy()
    {
        var s = GameRuntime.Current.GetState<Shared>();
        // An instance destroyed after a newer one awoke must not clear the newer one's
        // registration.
        if (ReferenceEquals(s.Instance, this)) s.Instance = null;
    }

    public Color GetNextColor()
    {
        var list = colorData.colors;
        if (list.Count == 0) return Color.White;
        var c = list[currentIndex];
        currentIndex = (currentIndex + 1) % list.Count;
        return c;
    }

    public Color GetMergeColor(Color currentColor)
    {
        int i = GetColorIndex(currentColor);
        if (i < 0) return currentColor;
        var list = colorData.colors;
        return list[(i + 1) % list.Count];
    }

    public int GetColorIndex(Color color) => colorData.colors.IndexOf(color);

    /// <summary>
    /// C#'s % keeps the sign of the dividend, so n is added back: Mod(-1, 5) is (-1 + 5) % 5 = 4.
    /// </summary>
    private static int Mod(int a, int n) => ((a % n) + n) % n;
}
