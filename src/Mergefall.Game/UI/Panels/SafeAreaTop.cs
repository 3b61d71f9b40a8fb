using System.Numerics;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>A spacer at the top of a screen as tall as the notch or status bar it keeps clear.</summary>
public class SafeAreaTop : Component
{
    protected override void Awake()
    {
        var rt = RectTransform;
        float inset = Screen.height - Screen.safeArea.Height;
        rt.Size = new Vector2(rt.Size.X, 2 * inset);
    }
}
