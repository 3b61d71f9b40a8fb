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

    /// <summary>The one writer of the next pause offer's time, in the platform's default text form.</summary>
    public static void SetNextOffer(DateTime at) =>
        PlayerPrefs.SetString(LAST_POPUP_TIME, at.ToString(CultureInfo.CurrentCulture));

    /// <summary>The next pause offer's time; null when none is set or the text no longer parses (the culture changed).</summary>
    public static DateTime? NextOffer() => Parse(PlayerPrefs.GetString(LAST_POPUP_TIME, ""), CultureInfo.CurrentCulture);

    private static DateTime? Parse(string text, CultureInfo culture) =>
        DateTime.TryParse(text, culture, DateTimeStyles.None, out var at) ? at : null;

    // Read every frame: the text is parsed again only when it (or the culture) changed.
    private string? _offerText;
    private CultureInfo? _offerCulture;
    private DateTime? _offer;

    protected override void Update()
    {
        var text = PlayerPrefs.GetString(LAST_POPUP_TIME, "");
        var culture = CultureInfo.CurrentCulture;
        if (!ReferenceEquals(culture, _offerCulture) || !string.Equals(text, _offerText, StringComparison.Ordinal))
        {
            _offer = Parse(text, culture);
            _offerText = text;
            _offerCulture = culture;
        }
        // An unreadable time offers nothing rather than failing every frame.
        if (_offer is not { } at || DateTime.Now <= at) return;
        var ads = Services.Ads;
        if (ads == null || !ads.intestitialIsLoaded()) return;
        if (GameManager.POPUP_IS_SHOWING != 0) return;
        var popup = UIManager.Instance?.ConfirmPopup;
        if (popup == null || popup.Showing) return;
        popup.Show(true, null);
    }
}
