using System.Globalization;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>
/// Says how old the leaderboard list is once it is older than the setting allows (the server could not be
/// reached, so the last list kept is shown). Checked twice a second; the list itself is never touched.
/// </summary>
public sealed class StaleListNote : Component
{
    public GameObject? note;
    public Text? label;
    /// <summary>A list older than this is said to be out of date; the setting's when 0.</summary>
    public float staleMinutes;
    /// <summary>The age of the list shown, when it is not the leaderboard list.</summary>
    public Func<TimeSpan?>? age;

    private double _nextCheck;

    protected override void OnEnable() => _nextCheck = 0;

    protected override void Update()
    {
        if (Time.unscaledTime < _nextCheck) return;
        _nextCheck = Time.unscaledTime + 0.5;
        var shown = age != null ? age() : ListAge();
        float limit = staleMinutes > 0 ? staleMinutes : OnlineSettings.Current.leaderboardStaleMinutes;
        bool stale = shown is { } a && a.TotalMinutes >= limit;
        if (stale && label != null) label.Value = Text(shown!.Value);
        if (note != null && note.ActiveSelf != stale) note.SetActive(stale);
    }

    /// <summary>How long ago the store gave out the list shown; none before the first list.</summary>
    public static TimeSpan? ListAge()
    {
        if (!PlayerManager.HasInstance || !PlayerManager.Instance.playersLoaded) return null;
        var now = new DateTimeOffset(GameClock.Now).ToUniversalTime();
        var age = now - PlayerManager.Instance.playersReadAt;
        return age < TimeSpan.Zero ? TimeSpan.Zero : age;
    }

    /// <summary>The note in the current language: minutes under two hours, hours beyond.</summary>
    public static string Text(TimeSpan age)
    {
        string amount = age.TotalMinutes < 120
            ? ((int)age.TotalMinutes).ToString(CultureInfo.InvariantCulture) + " min"
            : ((int)age.TotalHours).ToString(CultureInfo.InvariantCulture) + " h";
        var pattern = Lingvane.Localization.Instance?.GetString(OnlineTexts.StaleList);
        if (string.IsNullOrEmpty(pattern) || !pattern.Contains("{0}", StringComparison.Ordinal)) pattern = "Last updated {0} ago";
        return pattern.Replace("{0}", amount, StringComparison.Ordinal);
    }
}
