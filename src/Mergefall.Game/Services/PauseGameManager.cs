using System.Globalization;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>Offers a pause now and then during a game; accepting it plays an interstitial.</summary>
public class PauseGameManager : Component
{
    public const string LAST_POPUP_TIME = "last_popup_time";

    protected override void Awake()
    {
        if (GameManager.DAILY_REWARD_FIRST_LOAD == 1) SetNextOffer(DateTime.Now.AddMinutes(5));
    }

    public static void SetNextOffer(DateTime at) =>
        PlayerPrefs.SetString(LAST_POPUP_TIME, at.ToString(CultureInfo.CurrentCulture));

    protected override void Update()
    {
        var text = PlayerPrefs.GetString(LAST_POPUP_TIME, "");
        if (text.Length == 0) return;
        // A text that no longer parses (the culture changed) offers nothing rather than failing every frame.
        if (!DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out var at)) return;
        if (DateTime.Now <= at) return;
        var ads = Services.Ads;
        if (ads == null || !ads.intestitialIsLoaded()) return;
        if (GameManager.POPUP_IS_SHOWING != 0) return;
        var popup = UIManager.Instance?.ConfirmPopup;
        if (popup == null || popup.Showing) return;
        popup.Show(true, null);
    }
}
