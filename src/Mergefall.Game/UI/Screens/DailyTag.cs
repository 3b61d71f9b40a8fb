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

    private double _nextCheck;

    protected override void OnEnable() => _nextCheck = 0;

    // Checked now and then: the UTC day can turn while the menu is up.
    protected override void Update()
    {
        if (note == null || Time.unscaledTime < _nextCheck) return;
        _nextCheck = Time.unscaledTime + 1;
        bool used = DailyChallenge.NextIsPractice(DailyChallenge.Today);
        if (note.ActiveSelf != used) note.SetActive(used);
    }
}
