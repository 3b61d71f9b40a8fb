using Lingvane;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>Says which step of the menu tour is next, from the pointers the menu's panels switch on.</summary>
public sealed class MenuTourStep : Component
{
    public Text? Label;
    public GameObject? DailyPointer;
    public GameObject? LeaderboardIndicator;
    public GameObject? ProfileIndicator;
    private int _shownKey;
    private string? _shownLanguage;

    public int CurrentKey =>
        ProfileIndicator is { ActiveSelf: true } ? MenuTourUi.KeyProfile
        : LeaderboardIndicator is { ActiveSelf: true } ? MenuTourUi.KeyLeaderboard
        : MenuTourUi.KeyDaily;

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        int key = CurrentKey;
        bool first = key == MenuTourUi.KeyDaily;
        if (DailyPointer != null && DailyPointer.ActiveSelf != first) DailyPointer.SetActive(first);
        // Once the tour has moved to the profile, the leaderboard's pointer has done its work.
        if (key == MenuTourUi.KeyProfile && LeaderboardIndicator is { ActiveSelf: true }) LeaderboardIndicator.SetActive(false);
        var language = Localization.Instance?.currentLanguageName;
        if (key == _shownKey && language == _shownLanguage) return;
        _shownKey = key;
        _shownLanguage = language;
        if (Label != null) Label.Value = Localization.Instance?.GetString(key) ?? "";
    }
}
