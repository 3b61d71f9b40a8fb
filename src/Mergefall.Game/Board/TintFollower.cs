using Mergefall.Engine;

namespace Mergefall;

/// <summary>
/// Takes the colour of another sprite with its alpha scaled, every frame: the column highlight's
/// edges stay readable while its fill is only a faint tint.
/// </summary>
public sealed class TintFollower : Component
{
    internal SpriteRenderer? _source;
    internal float _alphaScale = 1f;
    private SpriteRenderer? _own;

    protected override void Awake() => _own = GetComponent<SpriteRenderer>();

    protected override void LateUpdate()
    {
        if (_own == null || _source == null || _source.IsDestroyed) return;
        var c = _source.Color;
        _own.Color = c.WithAlpha(Math.Clamp(c.A * _alphaScale, 0f, 1f));
    }
}
