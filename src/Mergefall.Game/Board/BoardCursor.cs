using System.Numerics;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>
/// The board as one element of the keyboard and pad focus: Left/Right move a column cursor shown above the
/// waiting row, Enter, Space, Down or A drop there. The drop is the board's own key entry point, so it is
/// taken exactly when a tap on that column would be.
/// </summary>
public sealed class BoardCursor : Component, INavigable
{
    public const int Columns = 5;

    internal Board? _board;
    /// <summary>The marker over the waiting row (world space), shown while the cursor has the focus.</summary>
    internal Transform? _marker;
    internal Func<int, float>? _columnX;

    public int Column { get; private set; } = 2;

    public bool CanFocus => _board != null && !_board.IsDestroyed;
    public bool DrawsOwnFocus => true;

    /// <summary>The marker is up: the cursor has the focus and keys or a pad are in use.</summary>
    public bool Shown => _marker != null && _marker.GameObject.ActiveSelf;

    public void MoveTo(int column) => Column = Math.Clamp(column, 0, Columns - 1);

    public bool OnNavigate(NavDirection direction)
    {
        switch (direction)
        {
            case NavDirection.Left: MoveTo(Column - 1); return true;
            case NavDirection.Right: MoveTo(Column + 1); return true;
            case NavDirection.Down: Drop(); return true;
            default: return false;
        }
    }

    public void OnSubmit() => Drop();

    private void Drop()
    {
        if (AdsServiceController.AdOnScreen) return;
        _board?.DropFromKey(Column);
    }

    protected override void LateUpdate()
    {
        if (_marker == null) return;
        var ui = GameRuntime.Current.UiEvents;
        bool show = ui.FocusVisible && ui.IsNavFocused(this) && !ScreenKeys.Blocked;
        if (_marker.GameObject.ActiveSelf != show) _marker.GameObject.SetActive(show);
        if (!show || _columnX == null) return;
        var p = _marker.Position;
        float x = _columnX(Column);
        if (p.X != x) _marker.Position = new Vector3(x, p.Y, p.Z);
    }
}
