using Mergefall.Engine;

namespace Mergefall;

/// <summary>
/// The tag on the game screen during a daily challenge: "Daily challenge", or "Practice" once the day's
/// scored attempt is spent, over the day. Hidden in a free game.
/// </summary>
public sealed class DailyTag : Component
{
    public GameObject? tag;
    public Image? face;
    public Lingvane.LocalizedBehaviour? title;
    public Text? day;

    private int _shownDay = -2;
    private string? _shownLocale;

    protected override void Update()
    {
        int d = LevelManager.Instance is { IsDestroyed: false } level ? level.DailyDay : -1;
        bool show = d >= 0;
        if (tag != null && tag.ActiveSelf != show) tag.SetActive(show);
        if (!show) return;
        bool practice = DailyChallenge.IsPractice;
        int key = practice ? ScreenTexts.Practice : ScreenTexts.DailyChallenge;
        if (title != null && title.keyId != key) title.SetKey(key);
        var color = practice ? UiPalette.CardBorder : UiPalette.Orange;
        if (face != null && face.Color != color) face.Color = color;
        var ink = practice ? UiPalette.TextSecondary : UiPalette.BackgroundDeep;
        if (day != null && day.Color != ink) day.Color = ink;
        var locale = Lingvane.Localization.Instance?.currentLanguageLocale;
        if (d == _shownDay && locale == _shownLocale) return;
        _shownDay = d;
        _shownLocale = locale;
        if (day != null) day.Value = DailyBoardList.DayText(d);
    }
}

/// <summary>Under the menu's daily button: says the day's scored attempt is spent, so the button gives practice.</summary>
public sealed class DailyAttemptNote : Component
{
    public GameObject? note;

    private int _day = -1;

    protected override void OnEnable() => _day = -1;

    // Asked again only when the UTC day turns while the menu is up: the answer reads saved games, and the
    // menu comes back (enabled again) after any game that could change it.
    protected override void Update()
    {
        if (note == null) return;
        int today = DailyChallenge.Today;
        if (today == _day) return;
        _day = today;
        bool used = DailyChallenge.NextIsPractice(today);
        if (note.ActiveSelf != used) note.SetActive(used);
    }
}
