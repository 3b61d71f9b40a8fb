using System.Globalization;
using Mergefall.Engine;
using Mergefall.Platform.Cloud;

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
        // No rank yet (a daily game still being checked): a dash in the plain badge.
        var digits = rank > 0 ? rank.ToString(CultureInfo.InvariantCulture) : "–";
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

    /// <summary>The board the row stands on: the main one, or a day's daily board.</summary>
    public string board = ScoredGames.MainBoard;
    /// <summary>The verified game of the row, when the list gave it (a daily board's rows); else the main board's as last read.</summary>
    public string? gameId;

    /// <summary>The score, and on the player's own row a mark while its game is not verified yet, or was refused.</summary>
    public static string ShownScore(Player p) => ShownScore(p, ScoredGames.MainBoard);

    public static string ShownScore(Player p, string board)
    {
        var text = RankHelper.ScoreText(p.highestScore);
        return RankHelper.IsCurrentPlayer(p) ? Marked(text, UnsettledMark(board)) : text;
    }

    /// <summary>A score with the mark of <see cref="UnsettledMark"/> after it, when there is one.</summary>
    public static string Marked(string score, string? mark) => mark != null ? score + " (" + mark + ")" : score;

    /// <summary>"pending" while the player's game of the board is not verified yet, "not verified" once refused, in the player's language; none once settled.</summary>
    public static string? UnsettledMark(string board)
    {
        int key;
        string fallback;
        if (ScoredGames.IsPending(board)) (key, fallback) = (OnlineTexts.Pending, "pending");
        else if (ScoredGames.Refusal(board) != null) (key, fallback) = (OnlineTexts.NotVerifiedMark, "not verified");
        else return null;
        var mark = Lingvane.Localization.Instance?.GetString(key);
        return string.IsNullOrEmpty(mark) ? fallback : mark;
    }

    /// <summary>What the row shows as its score: a verified game's plainly, else the player's own marked while unsettled.</summary>
    public string Shown(Player p) => gameId != null ? RankHelper.ScoreText(p.highestScore) : ShownScore(p, board);

    /// <summary>The verified game this row opens; none when the server has none for it.</summary>
    public string? WatchableGame => gameId ?? (board == ScoredGames.MainBoard ? ScoredGames.VerifiedGameOf(player?.id) : null);

    /// <summary>Opens this player's verified game, when the server has one.</summary>
    public void WatchVerified()
    {
        if (WatchableGame is { } id) ReplayLauncher.WatchVerified(id);
    }

    // The pending state comes from the server after the row is made.
    protected override void Update()
    {
        RankHelper.CheckCurrentPlayer(player, background, profil_background);
        if (_started && !isfinishedLoading && player != null) LoadAvatar();
        if (watch != null)
        {
            bool can = WatchableGame != null;
            if (watch.GameObject.ActiveSelf != can) watch.GameObject.SetActive(can);
        }
        if (player != null && score != null && RankHelper.IsCurrentPlayer(player))
        {
            var shown = Shown(player);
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
        if (score != null) score.Value = Shown(player);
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

    // The catalogue may arrive after the row is made: the row asks again until it has it.
    private void LoadAvatar()
    {
        var pm = PlayerManager.HasInstance ? PlayerManager.Instance : null;
        if (pm == null || pm.avatarsDictionary.Count == 0) return;
        // The own row shows the avatar picked on this device, which the record may not carry yet.
        var own = PlayerPrefs.GetString(PlayerManager.PlayerIdKey, "");
        var id = own.Length > 0 && player!.id == own ? PlayerPrefs.GetString(PlayerManager.AvatarNameKey, "") : player!.avatar;
        var picture = pm.AvatarSprite(id);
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

/// <summary>The tabs of the leaderboard: the global list, the country list, and the daily challenge's board of the day.</summary>
public sealed class SwitchableTab : Component
{
    public GameObject? globalList;
    public GameObject? countryList;
    public GameObject? dailyList;
    public KitButton? globalButton;
    public KitButton? countryButton;
    public KitButton? dailyButton;
    /// <summary>Stands for the global tab when the country one is hidden.</summary>
    public KitButton? globalOnlyButton;
    public bool countrySelected;
    public bool dailySelected;

    public void OnClickGlobal() => Select(false);
    public void OnClickCountry() => Select(true);
    public void OnClickDaily() => SelectDaily();

    protected override void Start()
    {
        if (dailySelected) SelectDaily();
        else Select(countrySelected);
    }

    public void Select(bool country)
    {
        countrySelected = country;
        dailySelected = false;
        Apply();
    }

    /// <summary>Leaves the country list, for a player who has none; the daily board stays if it is shown.</summary>
    public void ForgetCountry()
    {
        countrySelected = false;
        Apply();
    }

    public void SelectDaily()
    {
        dailySelected = true;
        Apply();
    }

    private void Apply()
    {
        bool country = countrySelected && !dailySelected;
        globalList?.SetActive(!country && !dailySelected);
        countryList?.SetActive(country);
        dailyList?.SetActive(dailySelected);
        globalButton?.SetColor(!country && !dailySelected ? UiPalette.Blue : UiPalette.CardBorder);
        globalOnlyButton?.SetColor(!dailySelected ? UiPalette.Blue : UiPalette.CardBorder);
        countryButton?.SetColor(country ? UiPalette.Blue : UiPalette.CardBorder);
        dailyButton?.SetColor(dailySelected ? UiPalette.Blue : UiPalette.CardBorder);
    }

    /// <summary>The board of the tab shown: the main one, or today's daily.</summary>
    public string Board => dailySelected ? ScoredGames.DailyBoard(DailyChallenge.Today) : ScoredGames.MainBoard;
}

/// <summary>
/// A board of scores the server has verified by replaying their games, best first, read each time its list
/// is shown (the copy kept of the last answer while the server is out of reach). The player's own score is
/// listed too while the server has not verified it, without a rank, marked as pending (or as not verified,
/// when it was refused).
/// </summary>
public abstract class VerifiedBoardList : Component
{
    public GameObject? content;
    public ScrollRect? scrollRect;
    public Func<Transform, ScoreRow>? scoreItem;
    public float rowHeight = 132;
    public float rowSpacing = 12;

    /// <summary>True once a list (even an empty one) has been shown.</summary>
    public bool loaded;
    /// <summary>When the server gave out the rows shown; none without a server.</summary>
    public DateTimeOffset? readAt;
    /// <summary>True while the last read failed because the server was out of reach.</summary>
    public bool unreachable;

    private int _asked;

    /// <summary>The board the rows stand on.</summary>
    public abstract string Board { get; }

    /// <summary>The server's list of the board; none when there is no server to ask.</summary>
    protected abstract CloudTask<QuerySnapshot>? Ask();

    /// <summary>The player's own score to list apart, without a rank, given the rows the server listed; none to add.</summary>
    protected abstract long? OwnUnverified(List<(Player Player, string? GameId)> rows);

    protected virtual bool HasServer => true;

    /// <summary>Puts the rank the server listed where the list's rows show it.</summary>
    protected virtual void SetRank(Player p, long rank) => p.globalRank = rank;

    protected override void OnEnable()
    {
        _unsettled = false;
        Load();
    }

    private bool _unsettled;

    // The own row waits apart while the board's game is pending; once the server has checked it (verified or
    // refused) the list it stands on has changed, so it is asked for again.
    protected override void Update()
    {
        bool unsettled = HasServer && ScoredGames.IsPending(Board);
        if (_unsettled && !unsettled) Load();
        _unsettled = unsettled;
    }

    /// <summary>How long ago the rows shown were given out; none while there are none from a server.</summary>
    public TimeSpan? Age()
    {
        if (readAt is not { } at) return null;
        var age = new DateTimeOffset(GameClock.Now).ToUniversalTime() - at;
        return age < TimeSpan.Zero ? TimeSpan.Zero : age;
    }

    public virtual void Load()
    {
        if (!HasServer) return;
        ScoredGames.RefreshPending();
        int asked = ++_asked;
        var task = Ask();
        if (task == null)
        {
            Build(new List<(Player, string?)>(), null);
            return;
        }
        task.ContinueWithOnMainThread(t =>
        {
            if (asked != _asked || IsDestroyed) return;
            if (!t.IsCompletedSuccessfully)
            {
                Debug.Log(LogLevel.Warning, "Verified board " + Board + ": " + PlayerManager.ErrorText(t));
                unreachable = PlayerManager.IsUnreachable(t);
                // Nothing kept of this board: only the player's own score can be shown.
                Build(new List<(Player, string?)>(), null);
                return;
            }
            unreachable = false;
            var rows = new List<(Player, string?)>();
            foreach (var doc in t.Result.Documents)
            {
                var f = doc.ToDictionary();
                var p = Player.FromDictionary(f);
                p.id = doc.Id;
                if (f.TryGetValue("score", out var sc) && sc != null) p.highestScore = Convert.ToString(sc, CultureInfo.InvariantCulture);
                SetRank(p, f.TryGetValue("rank", out var r) && r is long rank ? rank : 0);
                rows.Add((p, f.TryGetValue("game_id", out var g) && g is string { Length: > 0 } id ? id : null));
            }
            Build(rows, t.Result.ReadAt);
        });
    }

    // Each row with its verified game.
    private void Build(List<(Player Player, string? GameId)> rows, DateTimeOffset? at)
    {
        readAt = at;
        if (content == null || scoreItem == null) return;
        foreach (var child in content.Transform.Children.ToList()) GameObject.Destroy(child.GameObject);
        string board = Board;
        if (OwnUnverified(rows) is { } own) rows.Add((OwnRow(own), null));
        int i = 0;
        foreach (var (p, gameId) in rows)
        {
            var row = scoreItem(content.Transform);
            row.board = board;
            row.gameId = gameId;
            row.player = p;
            row.scrollRect = scrollRect;
            RowStack.Place(row.GameObject, content, i++, rowHeight, rowSpacing);
        }
        RowStack.Fit(content, i, rowHeight, rowSpacing);
        loaded = true;
    }

    // The player's own score, before the server has ranked it.
    private static Player OwnRow(long score)
    {
        var me = PlayerManager.HasInstance ? PlayerManager.Instance.currentPlayer : null;
        return new Player
        {
            id = PlayerPrefs.GetString(PlayerManager.PlayerIdKey, ""),
            name = PlayerPrefs.GetString(PlayerManager.PlayerNameKey, ""),
            avatar = PlayerPrefs.GetString(PlayerManager.AvatarNameKey, ""),
            country_code = PlayerPrefs.GetString(PlayerManager.CountryCodeKey, ""),
            highestScore = score.ToString(CultureInfo.InvariantCulture),
            highestBlock = me?.highestBlock,
            highestBlockColorIndex = me?.highestBlockColorIndex ?? 0,
        };
    }
}

/// <summary>
/// The global tab with a server: the verified main board. A best score the player's client only claims
/// (its game not replayed yet, or refused) never takes a rank here; the player's own best is listed apart
/// while its game is pending or was refused.
/// </summary>
public class MainBoardList : VerifiedBoardList
{
    public override string Board => ScoredGames.MainBoard;

    // Without a server the leaderboard lists the store's own ranks, as it always did.
    protected override bool HasServer => ScoredGames.Server() != null;

    protected override CloudTask<QuerySnapshot>? Ask() => ScoredGames.LoadMainBoard();

    protected override void OnEnable()
    {
        base.OnEnable();
        if (PlayerManager.HasInstance) PlayerManager.Instance.PlayersLoaded += Load;
    }

    protected override void OnDisable()
    {
        if (PlayerManager.HasInstance) PlayerManager.Instance.PlayersLoaded -= Load;
    }

    protected override long? OwnUnverified(List<(Player Player, string? GameId)> rows)
    {
        if (!GameRecorder.TryLoadBest(out _, out long best)) return null;
        long? listed = null;
        foreach (var (p, _) in rows)
            if (RankHelper.IsCurrentPlayer(p)) listed = Math.Max(listed ?? 0, PrefManager.ParseLong(p.highestScore ?? "0"));
        if (listed == null) return best;
        // Listed lower than the best game: that one is still being checked, or was refused.
        bool unsettled = ScoredGames.IsPending(Board) || ScoredGames.Refusal(Board) != null;
        return best > listed && unsettled ? best : null;
    }
}

/// <summary>
/// The country tab with a server: the players of this device's country on the verified main board, ranked
/// among themselves. As on the global tab, a claimed score takes no rank and the own best waits apart.
/// </summary>
public sealed class CountryBoardList : MainBoardList
{
    protected override CloudTask<QuerySnapshot>? Ask() => ScoredGames.LoadCountryBoard(PlayerPrefs.GetString(PlayerManager.CountryCodeKey, ""));

    protected override void SetRank(Player p, long rank) => p.countryRank = rank;
}

/// <summary>The daily challenge's board of the UTC day; the player's own attempt is listed while the server has not verified it.</summary>
public sealed class DailyBoardList : VerifiedBoardList
{
    public Text? dayLabel;

    /// <summary>The UTC day shown.</summary>
    public int day;

    private sealed class MenuRequest { public bool Open; }

    public override string Board => ScoredGames.DailyBoard(day);

    /// <summary>The next main menu opens the leaderboard on this board (the daily's game over asks for it).</summary>
    public static void OpenOnMenu() => GameRuntime.Current.GetState<MenuRequest>().Open = true;

    /// <summary>Opens the leaderboard on the daily board when that was asked for; true when it did.</summary>
    public static bool OpenIfAsked(LeaderboardPanel? panel)
    {
        var request = GameRuntime.Current.GetState<MenuRequest>();
        if (!request.Open || panel?.tabs == null) return false;
        request.Open = false;
        panel.tabs.dailySelected = true;
        panel.Show(true, null);
        panel.tabs.SelectDaily();
        return true;
    }

    public override void Load()
    {
        day = DailyChallenge.Today;
        if (dayLabel != null) dayLabel.Value = DayCaption(day);
        base.Load();
    }

    protected override CloudTask<QuerySnapshot>? Ask() => ScoredGames.LoadDailyBoard(day);

    protected override long? OwnUnverified(List<(Player Player, string? GameId)> rows) =>
        rows.Any(r => RankHelper.IsCurrentPlayer(r.Player)) ? null : DailyChallenge.ScoreOf(day);

    /// <summary>"Daily challenge · 23/12/2026 (UTC)", in the player's language and its way of writing dates.</summary>
    public static string DayCaption(int day) => DailyTitle() + " · " + DayText(day) + " (UTC)";

    /// <summary>"Daily challenge" in the player's language.</summary>
    public static string DailyTitle()
    {
        var title = Lingvane.Localization.Instance?.GetString(ScreenTexts.DailyChallenge);
        return string.IsNullOrEmpty(title) ? "Daily challenge" : title;
    }

    /// <summary>The day as the player's language writes a date ("23/12/2026" in English and French).</summary>
    public static string DayText(int day)
    {
        var code = (Lingvane.Localization.Instance?.currentLanguageLocale ?? "").Replace('_', '-');
        if (code is "" or "en") code = "en-GB";
        CultureInfo culture;
        try { culture = CultureInfo.GetCultureInfo(code); }
        catch (CultureNotFoundException) { culture = CultureInfo.GetCultureInfo("en-GB"); }
        return DateOnly.FromDayNumber(day).ToString("d", culture);
    }
}

/// <summary>Rows stacked from the top of a list's content, which grows to hold them.</summary>
internal static class RowStack
{
    public static GameObject Place(GameObject row, GameObject parent, int index, float height, float spacing)
    {
        float width = parent.RectTransform.Size.X;
        row.RectTransform.Place(new System.Numerics.Vector2(0.5f, 1), new System.Numerics.Vector2(0, -index * (height + spacing)),
            new System.Numerics.Vector2(width, height), new System.Numerics.Vector2(0.5f, 1));
        return row;
    }

    public static void Fit(GameObject parent, int rows, float height, float spacing)
    {
        var rt = parent.RectTransform;
        rt.SizeDelta = new System.Numerics.Vector2(rt.SizeDelta.X, Math.Max(0, rows * (height + spacing) - spacing));
    }
}

/// <summary>
/// "Score not verified: reason" for the player's last refused game of the board shown, kept until a later
/// game of that board is verified. While a game is pending the server is asked again now and then.
/// </summary>
public sealed class RefusalNote : Component
{
    public GameObject? note;
    public Text? label;
    /// <summary>The board whose refusal is shown.</summary>
    public Func<string>? board;

    // The panel opening asks once; after that only while a game is still pending.
    protected override void OnEnable() => ScoredGames.RefreshPending();

    protected override void Update()
    {
        ScoredGames.RefreshPendingEvery(5);
        var reason = ScoredGames.Refusal(board?.Invoke() ?? ScoredGames.MainBoard);
        bool show = reason != null;
        // The note is put in words (patterns matched, the language's text filled in) only when it changes.
        var locale = Lingvane.Localization.Instance?.currentLanguageLocale;
        if (show && label != null && (!ReferenceEquals(reason, _shownReason) || locale != _shownLocale))
        {
            _shownReason = reason;
            _shownLocale = locale;
            label.Value = Text(reason!);
        }
        if (note != null && note.ActiveSelf != show) note.SetActive(show);
    }

    private string? _shownReason;
    private string? _shownLocale;

    /// <summary>The note in the current language.</summary>
    public static string Text(string reason)
    {
        var pattern = Lingvane.Localization.Instance?.GetString(OnlineTexts.NotVerified);
        if (string.IsNullOrEmpty(pattern) || !pattern.Contains("{0}", StringComparison.Ordinal)) pattern = "Score not verified: {0}";
        return pattern.Replace("{0}", Reason(reason), StringComparison.Ordinal);
    }

    // The server's reasons are English sentences of a few known forms; those are said in the player's
    // language, any other one is shown as the server wrote it.
    private static readonly (System.Text.RegularExpressions.Regex Form, int Key)[] Reasons =
    [
        (new(@"^the game replays to (\d+), not (\d+)$"), OnlineTexts.RefusedScore),
        (new(@"^decision (\d+): "), OnlineTexts.RefusedReplay),
        (new(@"^the replay took longer than "), OnlineTexts.RefusedSlow),
        (new(@"^the record is not the daily challenge of that day"), OnlineTexts.RefusedDay),
        (new(@"^the record cannot be read"), OnlineTexts.RefusedUnreadable),
        (new(@"^The record is longer than \d+ characters"), OnlineTexts.RefusedTooLong),
        (new(@"^This player has already sent its scored game of that day"), OnlineTexts.RefusedAlreadySent),
    ];

    /// <summary>A reason of the server in the player's language, when it is one of the known forms.</summary>
    public static string Reason(string reason)
    {
        foreach (var (form, key) in Reasons)
        {
            var m = form.Match(reason);
            if (!m.Success) continue;
            var text = Lingvane.Localization.Instance?.GetString(key);
            if (string.IsNullOrEmpty(text)) return reason;
            for (int i = 1; i < m.Groups.Count; i++)
                text = text.Replace("{" + (i - 1).ToString(CultureInfo.InvariantCulture) + "}",
                    long.TryParse(m.Groups[i].Value, NumberStyles.None, CultureInfo.InvariantCulture, out long n) ? PlayerManager.Grouped(n) : m.Groups[i].Value,
                    StringComparison.Ordinal);
            return text;
        }
        return reason;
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
    /// <summary>The tabs, with the daily board's.</summary>
    public SwitchableTab? tabs;
    /// <summary>The menu tour's panel, when the scene has one.</summary>
    public ShowHidable? tourPanel;
    public float rowHeight = 132;
    public float rowSpacing = 12;

    protected override void Start()
    {
        Services.Analytics?.LogShowLeaderboardPopup();
        tourPanel.HideIfShown();

        var all = PlayerManager.HasInstance ? PlayerManager.Instance.players : new List<Player>();
        // With a server the global list is its verified board, which fills itself.
        if (content != null && scoreItem != null && ScoredGames.Server() == null)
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
        // With a server the country list is its verified board too.
        if (contentCountry != null && scoreItemCountryRanking != null && ScoredGames.Server() == null)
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

        ShowCountryTab();
    }

    // The country lookup and the player's record may answer while the panel is up.
    protected override void Update() => ShowCountryTab();

    private bool? _countryShown;

    /// <summary>
    /// The country tab is for a player with a country: hidden while this device has no country code, and when the
    /// player's record says it has no country rank. Whether the server could be reached plays no part.
    /// </summary>
    public static bool HasCountryList()
    {
        if (PlayerPrefs.GetString(PlayerManager.CountryCodeKey, "").Length == 0) return false;
        var me = PlayerManager.HasInstance ? PlayerManager.Instance.currentPlayer : null;
        return me == null || me.countryRank != -1;
    }

    private void ShowCountryTab()
    {
        bool shown = HasCountryList();
        if (_countryShown == shown) return;
        _countryShown = shown;
        switchableTab?.SetActive(shown);
        leaderboardImage?.SetActive(!shown);
        if (!shown) tabs?.ForgetCountry();
    }

    private GameObject Place(GameObject row, GameObject parent, int index) => RowStack.Place(row, parent, index, rowHeight, rowSpacing);

    private void Fit(GameObject parent, int rows) => RowStack.Fit(parent, rows, rowHeight, rowSpacing);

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
