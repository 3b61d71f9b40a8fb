using System.Globalization;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>Rank badges, the own-row tint and scrolling to the player's row.</summary>
public static class RankHelper
{
    /// <summary>Red 55, green 108, blue 57: the row of the player on this device.</summary>
    public static readonly Color OwnRowColor = new(0.21568628f, 0.42352942f, 0.22352941f, 1);

    /// <summary>
    /// A record is this device's when its name is the stored player name. Both are compared as shown,
    /// cleaned of control and format characters, so a name carrying invisible ones can neither miss its
    /// own row nor pass for another's.
    /// </summary>
    public static bool IsCurrentPlayer(Player? player)
    {
        if (player?.name == null) return false;
        string own = Visible(PlayerPrefs.GetString(PlayerManager.PlayerNameKey, ""));
        return own.Length > 0 && string.Equals(Visible(player.name), own, StringComparison.Ordinal);
    }

    // The name as a row shows it: without control, format or separator characters, not shortened.
    private static string Visible(string name)
    {
        var sb = new System.Text.StringBuilder(name.Length);
        foreach (var rune in name.EnumerateRunes())
        {
            var cat = System.Text.Rune.GetUnicodeCategory(rune);
            if (cat is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
                or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Surrogate) continue;
            sb.Append(rune.ToString());
        }
        return sb.ToString().Trim();
    }

    public static void CheckCurrentPlayer(Player? player, Image? background, Image? profil_background)
    {
        if (!IsCurrentPlayer(player)) return;
        if (background != null) background.Color = OwnRowColor;
        if (profil_background != null) profil_background.Color = OwnRowColor;
    }

    public static void ScrollToPlayer(Player? player, GameObject gameObject, ScrollRect? scrollRect)
    {
        if (scrollRect != null && IsCurrentPlayer(player)) scrollRect.ScrollToCentering(gameObject);
    }

    public static void SetRank(Player player, GameObject? firstRank, GameObject? secondRank, GameObject? thirdRank, GameObject? othersRank, Text? othersRanksText) =>
        Show(player.globalRank, firstRank, secondRank, thirdRank, othersRank, othersRanksText);

    public static void SetRankCountry(Player player, GameObject? firstRank, GameObject? secondRank, GameObject? thirdRank, GameObject? othersRank, Text? othersRanksText) =>
        Show(player.countryRank, firstRank, secondRank, thirdRank, othersRank, othersRanksText);

    private static void Show(long rank, GameObject? first, GameObject? second, GameObject? third, GameObject? others, Text? othersText)
    {
        var digits = rank.ToString(CultureInfo.InvariantCulture);
        first?.SetActive(digits == "1");
        second?.SetActive(digits == "2");
        third?.SetActive(digits == "3");
        bool other = digits is not ("1" or "2" or "3");
        if (other && othersText != null) othersText.Value = digits;
        others?.SetActive(other);
    }

    /// <summary>"1st", "2nd", "3rd", then "th" for every other rank; grouped with commas.</summary>
    public static string FormatRankWithSuffix(long rank)
    {
        string suffix = rank switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" };
        return PlayerManager.Grouped(rank) + suffix;
    }

    /// <summary>
    /// A rank as the player's language writes it: English keeps the suffixes above; French "1er", "2e"; German "1.";
    /// Spanish and Portuguese "1.º" and "1º"; Italian "1°". Digits are grouped by the language's own rule.
    /// </summary>
    public static string FormatRank(long rank, string? locale)
    {
        var code = (locale ?? "").Replace('-', '_');
        string Grouped(string culture) =>
            rank.ToString("n0", CultureInfo.GetCultureInfo(culture)).Replace('\u202F', '\u00A0');
        return (code.Length >= 2 ? code[..2] : code) switch
        {
            "fr" => Grouped("fr-FR") + (rank == 1 ? "er" : "e"),
            "de" => Grouped("de-DE") + ".",
            "es" => Grouped("es-ES") + ".º",
            "it" => Grouped("it-IT") + "°",
            "pt" => Grouped(code == "pt_PT" ? "pt-PT" : "pt-BR") + "º",
            _ => FormatRankWithSuffix(rank),
        };
    }

    /// <summary>The flag of a country code, or the globe when there is no code or no picture for it.</summary>
    public static Sprite? Flag(string? countryCode)
    {
        if (!string.IsNullOrEmpty(countryCode) && countryCode.Length == 2 && countryCode.All(char.IsAsciiLetter))
        {
            var flag = Resources.LoadSprite("Flags/" + countryCode.ToLowerInvariant());
            if (flag != null) return flag;
        }
        return Resources.LoadSprite("Flags/global");
    }

    /// <summary>A stored score text shown with grouped digits; other texts unchanged, none as empty.</summary>
    public static string ScoreText(string? highestScore)
    {
        if (highestScore == null) return "";
        return long.TryParse(highestScore, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? PlayerManager.Grouped(n) : highestScore;
    }
}

/// <summary>Scrolling a vertical scroll view so one object of its content is in view.</summary>
public static class ScrollRectExtension
{
    public static float ScrollToBeBottom(this ScrollRect scrollRect, GameObject go) => ScrollToCore(scrollRect, go, 0);
    public static float ScrollToBeTop(this ScrollRect scrollRect, GameObject go) => ScrollToCore(scrollRect, go, 1);
    public static float ScrollToCentering(this ScrollRect scrollRect, GameObject go) => ScrollToCore(scrollRect, go, 0.5f);

    /// <summary>Sets and returns the normalised vertical position that puts <paramref name="go"/> at <paramref name="align"/> of the view (0 when all fits).</summary>
    public static float ScrollToCore(ScrollRect scrollRect, GameObject go, float align)
    {
        if (scrollRect.Content == null) return 0;
        float contentHeight = scrollRect.Content.LocalRect.Height;
        var viewport = scrollRect.Viewport ?? scrollRect.RectTransform;
        float viewHeight = viewport.LocalRect.Height;
        if (contentHeight < viewHeight || contentHeight - viewHeight <= 0) return 0;
        var rt = go.RectTransform;
        float y = rt.LocalPosition.Y + rt.LocalRect.Y;
        float h = rt.LocalRect.Height;
        float p = Math.Clamp((contentHeight + y + h * align - viewHeight * align) / (contentHeight - viewHeight), 0, 1);
        scrollRect.VerticalNormalizedPosition = p;
        return p;
    }
}

/// <summary>One leaderboard row: rank badge, avatar, name, best score, flag and highest-block badge.</summary>
public abstract class ScoreRow : Component
{
    public Player? player;
    public Image? avatar;
    public Text? userName;
    public Text? score;
    public KitButton? watch;
    public ScrollRect? scrollRect;
    public GameObject? firstRank;
    public GameObject? secondRank;
    public GameObject? thirdRank;
    public GameObject? othersRank;
    public Text? othersRanksText;
    public Image? background;
    public Image? profil_background;
    public Image? blockImage;
    public GameObject? highestBlock;
    public Text? blockTxt;
    public bool isfinishedLoading;
    public Image? countryImage;

    private bool _started;

    protected abstract void ShowRank(Player p);

    /// <summary>The score, and on the player's own row a mark while its best game is not verified yet.</summary>
    public static string ShownScore(Player p)
    {
        var text = RankHelper.ScoreText(p.highestScore);
        if (!ScoredGames.MainPending || !RankHelper.IsCurrentPlayer(p)) return text;
        var mark = Lingvane.Localization.Instance?.GetString(OnlineTexts.Pending);
        return text + " (" + (string.IsNullOrEmpty(mark) ? "pending" : mark) + ")";
    }

    // The pending state comes from the server after the row is made.
    /// <summary>Opens this player's verified game, when the server has one.</summary>
    public void WatchVerified()
    {
        if (ScoredGames.VerifiedGameOf(player?.id) is { } gameId) ReplayLauncher.WatchVerified(gameId);
    }

    protected override void Update()
    {
        RankHelper.CheckCurrentPlayer(player, background, profil_background);
        if (watch != null)
        {
            bool can = ScoredGames.VerifiedGameOf(player?.id) != null;
            if (watch.GameObject.ActiveSelf != can) watch.GameObject.SetActive(can);
        }
        if (player != null && score != null && RankHelper.IsCurrentPlayer(player))
        {
            var shown = ShownScore(player);
            if (score.Value != shown) score.Value = shown;
        }
    }

    protected override void Start()
    {
        _started = true;
        if (player == null) return;
        if (!isfinishedLoading) LoadAvatar();
        if (countryImage != null) countryImage.Sprite = RankHelper.Flag(player.country_code);
        if (userName != null) userName.Value = player.name ?? "";
        if (score != null) score.Value = ShownScore(player);
        RankHelper.CheckCurrentPlayer(player, background, profil_background);
        ShowRank(player);
        if (PlayerManager.ShowsBlockBadge(player.highestBlock))
        {
            highestBlock?.SetActive(true);
            PlayerManager.GetHighestBlock(player.highestBlock!, PlayerManager.BlockColor(player.highestBlockColorIndex), blockImage, blockTxt);
        }
        else highestBlock?.SetActive(false);
        RankHelper.ScrollToPlayer(player, GameObject, scrollRect);
    }

    private void LoadAvatar()
    {
        var pm = PlayerManager.HasInstance ? PlayerManager.Instance : null;
        Sprite? picture = null;
        if (pm != null)
        {
            var id = player!.avatar;
            if (!string.IsNullOrEmpty(id) && id.Length < 2) pm.avatarsDictionary.TryGetValue(id, out picture);
            else if (pm.avatarsDictionary.Count > 0)
            {
                // A record without a catalogue id still gets a face: one of the catalogue, at random.
                var all = pm.avatarsDictionary.Values.ToList();
                picture = all[GameRuntime.Current.Random.Next(0, all.Count)];
            }
        }
        if (avatar != null)
        {
            avatar.Sprite = picture;
            avatar.Enabled = picture != null;
        }
        isfinishedLoading = true;
    }


    protected override void OnEnable()
    {
        if (_started && player != null) RankHelper.ScrollToPlayer(player, GameObject, scrollRect);
    }
}

/// <summary>A row of the global list: shows the global rank.</summary>
public sealed class ScoreItem : ScoreRow
{
    protected override void ShowRank(Player p) => RankHelper.SetRank(p, firstRank, secondRank, thirdRank, othersRank, othersRanksText);
}

/// <summary>A row of the country list: shows the country rank.</summary>
public sealed class ScoreItemCountryRanking : ScoreRow
{
    protected override void ShowRank(Player p) => RankHelper.SetRankCountry(p, firstRank, secondRank, thirdRank, othersRank, othersRanksText);
}

/// <summary>Two tabs that show one of two lists.</summary>
public sealed class SwitchableTab : Component
{
    public GameObject? globalList;
    public GameObject? countryList;
    public KitButton? globalButton;
    public KitButton? countryButton;
    public bool countrySelected;

    public void OnClickGlobal() => Select(false);
    public void OnClickCountry() => Select(true);

    protected override void Start() => Select(countrySelected);

    public void Select(bool country)
    {
        countrySelected = country;
        globalList?.SetActive(!country);
        countryList?.SetActive(country);
        globalButton?.SetColor(country ? UiPalette.CardBorder : UiPalette.Blue);
        countryButton?.SetColor(country ? UiPalette.Blue : UiPalette.CardBorder);
    }
}

/// <summary>
/// The leaderboard: the global list of the best players and the list of those of this device's country,
/// built once from the records loaded when the panel first opens. The player's own row is tinted and
/// scrolled into the middle of its list.
/// </summary>
public class LeaderboardPanel : ShowHidable
{
    public GameObject? content;
    public Func<Transform, ScoreItem>? scoreItem;
    public Func<Transform, ScoreItemCountryRanking>? scoreItemCountryRanking;
    public GameObject? newObj;
    public GameObject? newObject;
    public ScrollRect? scrollRect;
    public GameObject? leaderboadIndicator;
    public GameObject? contentCountry;
    public GameObject? leaderboardImage;
    public GameObject? switchableTab;
    public ScrollRect? scrollRectCountry;
    public GameObject? profilIndicator;
    /// <summary>The menu tour's panel, when the scene has one.</summary>
    public ShowHidable? tourPanel;
    public float rowHeight = 132;
    public float rowSpacing = 12;

    protected override void Start()
    {
        Services.Analytics?.LogShowLeaderboardPopup();
        tourPanel.HideIfShown();

        var all = PlayerManager.HasInstance ? PlayerManager.Instance.players : new List<Player>();
        if (content != null && scoreItem != null)
        {
            int i = 0;
            foreach (var p in all)
            {
                var row = scoreItem(content.Transform);
                row.player = p;
                row.scrollRect = scrollRect;
                newObj = Place(row.GameObject, content, i++);
            }
            Fit(content, i);
        }

        var code = PlayerPrefs.GetString(PlayerManager.CountryCodeKey, "");
        var mine = all.Where(p => p.country_code == code).ToList();
        Debug.Log("Country players: " + mine.Count.ToString(CultureInfo.InvariantCulture));
        if (contentCountry != null && scoreItemCountryRanking != null)
        {
            int i = 0;
            foreach (var p in mine)
            {
                var row = scoreItemCountryRanking(contentCountry.Transform);
                row.player = p;
                row.scrollRect = scrollRectCountry;
                newObject = Place(row.GameObject, contentCountry, i++);
            }
            Fit(contentCountry, i);
        }

        var me = PlayerManager.HasInstance ? PlayerManager.Instance.currentPlayer : null;
        if (me != null && me.countryRank == -1)
        {
            switchableTab?.SetActive(false);
            leaderboardImage?.SetActive(true);
            switchableTab?.GetComponent<SwitchableTab>()?.Select(false);
        }
    }

    // Rows stack from the top of the content, which grows to hold them.
    private GameObject Place(GameObject row, GameObject parent, int index)
    {
        float width = parent.RectTransform.Size.X;
        row.RectTransform.Place(new System.Numerics.Vector2(0.5f, 1), new System.Numerics.Vector2(0, -index * (rowHeight + rowSpacing)),
            new System.Numerics.Vector2(width, rowHeight), new System.Numerics.Vector2(0.5f, 1));
        return row;
    }

    private void Fit(GameObject parent, int rows)
    {
        var rt = parent.RectTransform;
        rt.SizeDelta = new System.Numerics.Vector2(rt.SizeDelta.X, Math.Max(0, rows * (rowHeight + rowSpacing) - rowSpacing));
    }

    public void OnClose()
    {
        if (GameManager.NEW_TUTO_SEEN == 0)
        {
            leaderboadIndicator?.SetActive(false);
            profilIndicator?.SetActive(true);
            tourPanel?.Show(true, null);
        }
        Hide(true, null);
    }
}
