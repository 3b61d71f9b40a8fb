/*
 * Keeps one tab of a row selected and swaps pages to match. Each tab adds itself to the group in
 * Start and forwards its pointer events there. A click on a new tab stores it as selected, returns
 * the others to idle, then shows its icon, highlight and page.
 */
using Mergefall.Engine;

namespace Mergefall;

/// <summary>A row of tabs, each showing its own page.</summary>
public class TopNavBarTabGroup : Component
{
    public List<TopNavBarTabButon>? tabButons;
    public GameObject?[] panels = Array.Empty<GameObject?>();
    public TopNavBarTabButon? tabSelected;
    public TopNavBarTabButon? themesTabButon;

    /// <summary>
    /// Records the starting tab without drawing its active look or opening its page.
    /// </summary>
    protected override void Awake() => tabSelected = themesTabButon;

    public void Subscribe(TopNavBarTabButon button)
    {
        tabButons ??= new List<TopNavBarTabButon>();
        tabButons.Add(button);
    }

    public void OnTabEnter(TopNavBarTabButon button) => ResetTabs();
    public void OnTabExit(TopNavBarTabButon button) => ResetTabs();

    public void OnTabSelected(TopNavBarTabButon button)
    {
        // A click on the current tab changes nothing, and that includes the starting tab set in
        // Awake.
        if (button == tabSelected) return;
        tabSelected = button;
        // Runs after tabSelected changes, so the tab just left is reset and the new one is
        // skipped.
        ResetTabs();
        if (button.icon?.GetComponent<Image>() is { } img) img.Sprite = button.activeIcon;
        button.active_background?.GameObject.SetActive(true);
        // Hides the panels before showing the page, since the page may be one of them.
        foreach (var p in panels) p?.SetActive(false);
        button.page?.SetActive(true);
    }

    public void ResetTabs()
    {
        if (tabButons == null) return;
        foreach (var b in tabButons)
        {
            if (b == tabSelected) continue;
            b.background?.GameObject.SetActive(true);
            if (b.icon?.GetComponent<Image>() is { } img) img.Sprite = b.idleIcon;
            b.active_background?.GameObject.SetActive(false);
        }
    }
}

/// <summary>One tab of a <see cref="TopNavBarTabGroup"/>.</summary>
public class TopNavBarTabButon : Component, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    public TopNavBarTabGroup? tabGroup;
    public Image? background;
    public Image? active_background;
    public Sprite? idleIcon;
    public Sprite? activeIcon;
    public GameObject? page;
    public GameObject? icon;

    protected override void Start() => tabGroup?.Subscribe(this);

    public void OnPointerClick(PointerEvent e) => tabGroup?.OnTabSelected(this);
    public void OnPointerEnter(PointerEvent e) => tabGroup?.OnTabEnter(this);
    public void OnPointerExit(PointerEvent e) => tabGroup?.OnTabExit(this);
}
