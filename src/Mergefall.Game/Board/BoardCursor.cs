using System.Numerics;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>
/// The board as one element of the keyboard and pad focus: Left/Right move a column cursor shown above the
/// waiting row, Enter, Space, Down or A drop there. The drop is the board's own key entry point, so it is
/// taken exactly when a tap on that column would be. While a hammer, rocket, swap or column removal is armed
/// the cursor aims instead: the arrows move it over the landed blocks and Enter applies the booster there.
/// </summary>
public sealed class BoardCursor : Component, INavigable
{
    public const int Columns = 5;

    internal BlockBoardBase? _board;
    /// <summary>The marker over the waiting row (world space), shown while the cursor has the focus.</summary>
    internal Transform? _marker;
    internal Func<int, float>? _columnX;
    private Transform? _bar;
    private float? _restY;

    public int Column { get; private set; } = 2;

    /// <summary>The cell an armed booster aims at, while one waits for its block.</summary>
    public (int X, int Y)? Target { get; private set; }

    private bool Aiming => _board is { IsDestroyed: false, AwaitsBoosterTarget: true };

    public bool CanFocus => _board != null && !_board.IsDestroyed;
    public bool DrawsOwnFocus => true;

    /// <summary>The marker is up: the cursor has the focus and keys or a pad are in use.</summary>
    public bool Shown => _marker != null && _marker.GameObject.ActiveSelf;

    public void MoveTo(int column) => Column = Math.Clamp(column, 0, Columns - 1);

    public bool OnNavigate(NavDirection direction)
    {
        // While aiming every direction stays on the board, so the focus cannot wander off mid-choice.
        if (Aiming) { Aim(direction); return true; }
        switch (direction)
        {
            case NavDirection.Left: MoveTo(Column - 1); return true;
            case NavDirection.Right: MoveTo(Column + 1); return true;
            case NavDirection.Down: Drop(); return true;
            default: return false;
        }
    }

    public void OnSubmit()
    {
        if (!Aiming) { Drop(); return; }
        if (AdsServiceController.AdOnScreen || ValidTarget() is not { } t) return;
        _board!.TouchFromKey(t.X, t.Y);
    }

    // The aimed cell if it still holds a block, else the nearest block to the column cursor (topmost first).
    private (int X, int Y)? ValidTarget()
    {
        var b = _board!;
        if (Target is { } t && b.IsBoosterTarget(t.X, t.Y)) return t;
        Target = null;
        for (int d = 0; d < b.GridColumns && Target == null; d++)
            foreach (int x in new[] { Column - d, Column + d })
            {
                for (int y = b.GridRows - 1; y >= 0; y--)
                    if (b.IsBoosterTarget(x, y)) { Target = (x, y); break; }
                if (Target != null) break;
            }
        return Target;
    }

    private void Aim(NavDirection direction)
    {
        if (ValidTarget() is not { } t) return;
        var b = _board!;
        if (direction is NavDirection.Up or NavDirection.Down)
        {
            int step = direction == NavDirection.Up ? 1 : -1;
            for (int y = t.Y + step; y >= 0 && y < b.GridRows; y += step)
                if (b.IsBoosterTarget(t.X, y)) { Target = (t.X, y); return; }
            return;
        }
        // Sideways: the next column that holds a block, at the row closest to the current one.
        int dx = direction == NavDirection.Right ? 1 : -1;
        for (int x = t.X + dx; x >= 0 && x < b.GridColumns; x += dx)
        {
            int best = -1;
            for (int y = 0; y < b.GridRows; y++)
                if (b.IsBoosterTarget(x, y) && (best < 0 || Math.Abs(y - t.Y) < Math.Abs(best - t.Y))) best = y;
            if (best >= 0) { Target = (x, best); return; }
        }
    }

    private void Drop()
    {
        if (AdsServiceController.AdOnScreen) return;
        _board?.DropFromKey(Column);
    }

    protected override void LateUpdate()
    {
        if (_marker == null) return;
        _restY ??= _marker.Position.Y; // built over the waiting row
        var ui = GameRuntime.Current.UiEvents;
        bool aiming = Aiming;
        // The armed booster's own card counts as a pop-up; while aiming, a real one takes the focus away instead.
        bool show = ui.FocusVisible && ui.IsNavFocused(this) && (aiming ? !AdsServiceController.AdOnScreen : !ScreenKeys.Blocked);
        if (_marker.GameObject.ActiveSelf != show) _marker.GameObject.SetActive(show);
        if (!aiming) Target = null;
        if (!show || _columnX == null) return;
        _bar ??= _marker.Find("Bar");
        if (_bar != null && _bar.GameObject.ActiveSelf == aiming) _bar.GameObject.SetActive(!aiming);
        if (aiming && ValidTarget() is { } t)
        {
            var c = _board![t.X, t.Y].WorldPosition;
            _marker.Position = new Vector3(c.X, c.Y, _marker.Position.Z);
            return;
        }
        var p = _marker.Position;
        float x = _columnX(Column);
        if (p.X != x || p.Y != _restY) _marker.Position = new Vector3(x, _restY.Value, p.Z);
    }
}
