/*
 * Measures the content's children once in Start and stores, for each page, the content position
 * that centres it. Page turns then come down to moving the content to one of those stored
 * positions: SetPage jumps there, while LerpToPage sets a target that Update glides to over the
 * next frames. Buttons, keys and the end of a drag all go through LerpToPage, which clamps the
 * index. A drag cancels the glide, passes its events to the ScrollRect and picks a new target on
 * release. The optional row of icons follows the page nearest to the content's actual position,
 * not the page being headed for.
 */
using System.Numerics;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>
/// A paged scroll view: its content's children are pages one view wide (or high) and the view always
/// comes to rest on a whole page. A quick short swipe turns one page; anything else settles on the
/// nearest page. Put it on the scroll view's object before the <see cref="ScrollRect"/>: it takes the
/// drags and hands them on.
/// </summary>
public sealed class ScrollSnapRectManyObj : Component, IDragHandler, INavigable
{
    public int startingPage;
    public float fastSwipeThresholdTime = 0.3f;
    /// <summary>
    /// In content units along the scrolling axis; a quick swipe must move further than this to turn
    /// a page.
    /// </summary>
    public int fastSwipeThresholdDistance = 100;
    /// <summary>
    /// Share of the remaining distance covered per second of frame time: at 10, a frame of 1/60 s
    /// closes about a sixth of the gap.
    /// </summary>
    public float decelerationRate = 10f;
    public Button? prevButton;
    public Button? nextButton;
    public Sprite? unselectedPage;
    public Sprite? selectedPage;
    public Transform? pageSelectionIcons;

    /// <summary>
    /// One page's size in whole units, set by SetPagePositions; a swipe this long or longer settles
    /// on the nearest page instead of turning just one.
    /// </summary>
    internal int _fastSwipeThresholdMaxLimit;
    private ScrollRect? _scrollRectComponent;
    private RectTransform? _scrollRectRect;
    private RectTransform? _container;
    internal bool _horizontal;
    internal int _pageCount;
    /// <summary>
    /// The page being headed for: LerpToPage changes it at once, before the content arrives, so
    /// several NextScreen calls in one frame each advance a page.
    /// </summary>
    internal int _currentPage;
    internal bool _lerp;
    private Vector2 _lerpTo;
    /// <summary>
    /// Content position that centres each page, indexed by page; filled for _pageCount children, so
    /// an index clamped to that count is valid here.
    /// </summary>
    internal readonly List<Vector2> _pagePositions = new();
    internal bool _dragging;
    private float _timeStamp;
    private Vector2 _startPosition;
    private bool _showPageSelection;
    /// <summary>
    /// -1 means no icon is highlighted yet, so the first SetPageSelection has none to reset.
    /// </summary>
    private int _previousPageSelectionIndex = -1;
    private readonly List<Image> _pageSelectionImages = new();

    public int CurrentPage => _currentPage;
    public int PageCount => _pageCount;

    protected override void Start()
    {
        _scrollRectComponent = GetComponent<ScrollRect>();
        _scrollRectRect = RectTransform;
        _container = _scrollRectComponent?.Content;
        // Counted only here: the pages must already be under the content when Start runs, and
        // children added later get neither a position nor a turn.
        _pageCount = _container?.ChildCount ?? 0;
        if (_scrollRectComponent != null && _scrollRectComponent.Horizontal && !_scrollRectComponent.Vertical) _horizontal = true;
        else if (_scrollRectComponent != null && !_scrollRectComponent.Horizontal && _scrollRectComponent.Vertical) _horizontal = false;
        else
        {
            Debug.LogWarning("Confusing setting of horizontal/vertical direction. Default set to horizontal.");
            _horizontal = true;
        }
        _lerp = false;
        // Must come after the count and the axis are known, and before SetPage, which reads the
        // stored positions.
        SetPagePositions();
        SetPage(startingPage);
        InitPageSelection();
        SetPageSelection(startingPage);
        if (nextButton != null) nextButton.OnClick += NextScreen;
        if (prevButton != null) prevButton.OnClick += PreviousScreen;
    }

    private void SetPagePositions()
    {
        _pagePositions.Clear();
        if (_container == null || _scrollRectRect == null) return;
        int n = _pageCount;
        var own = _scrollRectRect.Size;
        int s;
        if (_horizontal)
        {
            s = (int)own.X;
            _container.AnchorMin = new Vector2(0.5f, 0);
            _container.AnchorMax = new Vector2(0.5f, 1);
            _container.SizeDelta = new Vector2(n * s, 0);
            _container.AnchoredPosition = new Vector2(n * s / 2, 0);
        }
        else
        {
            s = (int)own.Y;
            _container.AnchorMin = new Vector2(0, 0.5f);
            _container.AnchorMax = new Vector2(1, 0.5f);
            _container.SizeDelta = new Vector2(0, n * s);
            _container.AnchoredPosition = new Vector2(0, n * s / 2);
        }
        _container.Pivot = new Vector2(0.5f, 0.5f);
        _fastSwipeThresholdMaxLimit = s;
        for (int i = 0; i < n; i++)
        {
            var child = _container.GetChild(i).GameObject.RectTransform;
            child.AnchorMin = child.AnchorMax = new Vector2(0.5f, 0.5f);
            // Offsets run from the content's centre. With 3 pages of 400 the children sit at -400,
            // 0 and 400 horizontally, or 400, 0 and -400 vertically, so page 0 is leftmost or
            // topmost.
            var pos = _horizontal
                ? new Vector2(s / 2 - n * s / 2 + i * s, 0)
                : new Vector2(0, -s / 2 + n * s / 2 - i * s);
            child.AnchoredPosition = pos;
            // Moving the content by the opposite of a child's offset brings that child to the
            // centre: in the horizontal example, 400, 0 and -400.
            _pagePositions.Add(-pos);
        }
    }

    public void SetPage(int index)
    {
        if (_pageCount == 0 || _container == null) return;
        index = Math.Clamp(index, 0, _pageCount - 1);
        _container.AnchoredPosition = _pagePositions[index];
        _currentPage = index;
    }

    public void LerpToPage(int index)
    {
        if (_pageCount == 0) return;
        index = Math.Clamp(index, 0, _pageCount - 1);
        _lerpTo = _pagePositions[index];
        _lerp = true;
        _currentPage = index;
    }

    public void NextScreen() => LerpToPage(_currentPage + 1);
    public void PreviousScreen() => LerpToPage(_currentPage - 1);

    protected override void Update()
    {
        if (!_lerp || _container == null) return;
        // Capped at 1 because Vector2.Lerp does not clamp: a frame longer than 0.1 s at the
        // default rate would otherwise overshoot the page.
        float t = Math.Clamp(decelerationRate * Time.deltaTime, 0f, 1f);
        var pos = Vector2.Lerp(_container.AnchoredPosition, _lerpTo, t);
        // Each step covers only part of the gap, so the glide ends by snapping once within half a
        // unit (0.25 is the square of 0.5).
        if (Vector2.DistanceSquared(pos, _lerpTo) < 0.25f)
        {
            pos = _lerpTo;
            _lerp = false;
            _scrollRectComponent?.StopMovement();
        }
        _container.AnchoredPosition = pos;
        if (_showPageSelection) SetPageSelection(GetNearestPage());
    }

    public int GetNearestPage()
    {
        if (_container == null || _pagePositions.Count == 0) return _currentPage;
        var at = _container.AnchoredPosition;
        int best = _currentPage;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < _pagePositions.Count; i++)
        {
            float d = Vector2.DistanceSquared(at, _pagePositions[i]);
            // Strictly less, so at an exact midpoint the lower page index wins.
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        return best;
    }

    // ---------------------------------------------------------------- keys and pad

    // The arrows turn whole pages, as the buttons beside the view do; past the last page the focus moves on.
    bool INavigable.CanFocus => _pageCount > 1;
    bool INavigable.DrawsOwnFocus => false;
    void INavigable.OnSubmit() { }

    /// <summary>
    /// Returns false for a direction across the scrolling axis or a step beyond either end, and
    /// then leaves the page as it is; true means the key was used.
    /// </summary>
    bool INavigable.OnNavigate(NavDirection direction)
    {
        int step = (_horizontal, direction) switch
        {
            (true, NavDirection.Left) or (false, NavDirection.Up) => -1,
            (true, NavDirection.Right) or (false, NavDirection.Down) => 1,
            _ => 0,
        };
        int target = _currentPage + step;
        if (step == 0 || target < 0 || target >= _pageCount) return false;
        LerpToPage(target);
        return true;
    }

    // ---------------------------------------------------------------- drags

    public void OnBeginDrag(PointerEvent e)
    {
        _dragging = false;
        // Stops the glide, or Update would keep pulling the content away from the drag.
        _lerp = false;
        _scrollRectComponent?.OnBeginDrag(e);
    }

    public void OnDrag(PointerEvent e)
    {
        if (!_dragging)
        {
            // The first move of a drag records its time and start position, before the ScrollRect
            // handles that move.
            _dragging = true;
            _timeStamp = Time.unscaledTime;
            _startPosition = _container?.AnchoredPosition ?? Vector2.Zero;
        }
        else if (_showPageSelection) SetPageSelection(GetNearestPage());
        _scrollRectComponent?.OnDrag(e);
    }

    public void OnEndDrag(PointerEvent e)
    {
        _scrollRectComponent?.OnEndDrag(e);
        _scrollRectComponent?.StopMovement();
        if (_container == null) return;
        var now = _container.AnchoredPosition;
        // Positive means towards the next page on both axes: the content moves left horizontally
        // but up vertically, hence the swapped operands.
        float d = _horizontal ? _startPosition.X - now.X : now.Y - _startPosition.Y;
        int target;
        // With pages of 400, dragging from 400 to 250 gives d = 150: within 0.3 s that turns to
        // page 1, but more slowly it returns to page 0, still the nearest. A turn past either end
        // is clamped by LerpToPage.
        if (Time.unscaledTime - _timeStamp < fastSwipeThresholdTime && Math.Abs(d) > fastSwipeThresholdDistance && Math.Abs(d) < _fastSwipeThresholdMaxLimit)
            target = d > 0 ? _currentPage + 1 : _currentPage - 1;
        else target = GetNearestPage();
        LerpToPage(target);
        _dragging = false;
    }

    // ---------------------------------------------------------------- page indicator

    private void InitPageSelection()
    {
        // The indicator needs both sprites and exactly one icon per page; otherwise it stays off
        // and SetPageSelection does nothing.
        _showPageSelection = unselectedPage != null && selectedPage != null;
        if (_showPageSelection)
        {
            if (pageSelectionIcons == null || pageSelectionIcons.ChildCount != _pageCount)
            {
                Debug.LogWarning("Different count of pages and selection icons - will not show page selection");
                _showPageSelection = false;
            }
            else
            {
                _previousPageSelectionIndex = -1;
                _pageSelectionImages.Clear();
                for (int i = 0; i < pageSelectionIcons.ChildCount; i++)
                {
                    var image = pageSelectionIcons.GetChild(i).GameObject.GetComponent<Image>();
                    if (image == null) Debug.LogWarning("Page selection icon at position " + i + " is missing Image component");
                    // A missing image is added as null to keep icon and page indexes aligned;
                    // Apply skips it.
                    _pageSelectionImages.Add(image!);
                }
            }
        }
        else if (unselectedPage != null)
            Debug.LogWarning("Different count of pages and selection icons - will not show page selection");
    }

    /// <summary>
    /// Called on each frame of a glide and each drag move, so it returns early until the index
    /// changes, then touches just the old and new icons.
    /// </summary>
    private void SetPageSelection(int index)
    {
        if (!_showPageSelection || _previousPageSelectionIndex == index) return;
        if (_previousPageSelectionIndex >= 0 && _previousPageSelectionIndex < _pageSelectionImages.Count)
            Apply(_pageSelectionImages[_previousPageSelectionIndex], unselectedPage!);
        if (index >= 0 && index < _pageSelectionImages.Count) Apply(_pageSelectionImages[index], selectedPage!);
        _previousPageSelectionIndex = index;
    }

    private static void Apply(Image? image, Sprite sprite)
    {
        if (image == null) return;
        image.Sprite = sprite;
        // Resizes the icon to its sprite, since the two sprites may differ in size.
        image.RectTransform.SizeDelta = new Vector2(sprite.Width, sprite.Height);
    }
}
