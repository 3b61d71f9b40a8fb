using System.Globalization;
using System.Numerics;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>Development aid: a white frame-rate label in the top-left corner.</summary>
public class FpsViewer : Component
{
    private Text? _label;

    protected override void Awake()
    {
        // Its own canvas on top of everything, so it needs no place in a screen's layout.
        var canvasGo = GameObject.CreateUI("FpsCanvas", Transform);
        canvasGo.AddComponent<Canvas>().SortingOrder = 1000;
        var go = GameObject.CreateUI("Fps", canvasGo.Transform);
        // (10, 10) from the top-left, 150 × 30.
        go.RectTransform.Place(new Vector2(0, 1), new Vector2(10, -10), new Vector2(150, 30), new Vector2(0, 1));
        _label = go.AddComponent<Text>();
        _label.Color = Color.White;
        _label.FontSize = 26;
        _label.Align = TextAlign.MiddleLeft;
    }

    protected override void LateUpdate()
    {
        if (_label == null) return;
        double dt = Time.unscaledDeltaTime;
        _label.Value = dt > 0 ? "Fps:" + (1.0 / dt).ToString("0.#", CultureInfo.InvariantCulture) : "Fps:";
    }
}
