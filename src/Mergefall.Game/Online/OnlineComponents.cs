using Mergefall.Engine;

namespace Mergefall;

/// <summary>Key ids of the online panels' own texts.</summary>
internal static class OnlineTexts
{
    public const int ProfileTitle = 1700;
    public const int GlobalRank = 1701;
    public const int CountryRank = 1702;
    public const int ChangeAvatar = 1703;
    public const int ChooseAvatar = 1704;
    public const int Choose = 1705;
    public const int Name = 1706;
    public const int EmptyList = 1707;
    public const int StaleList = 1708;
    public const int Pending = 1709;
    public const int DailyTab = 1710;
    public const int NotVerified = 1711;
    public const int NotVerifiedMark = 1712;
    public const int RefusedScore = 1713;
    public const int RefusedReplay = 1714;
    public const int RefusedSlow = 1715;
    public const int RefusedDay = 1716;
    public const int RefusedUnreadable = 1717;
    public const int RefusedTooLong = 1718;
    public const int RefusedAlreadySent = 1719;
    public const int Unreachable = 1720;
}

/// <summary>Loads the avatar catalogue, the leaderboard list and the player's own record when the menu is created.</summary>
public sealed class OnlineMenuLoader : Component
{
    protected override void Awake()
    {
        if (!PlayerManager.HasInstance) return;
        var pm = PlayerManager.Instance;
        pm.LoadAllAvatars();
        pm.LoadAllPlayers();
        pm.GetPlayer();
    }

    // After a daily's game over that asked for it, the menu opens on the day's board.
    protected override void Start() => DailyBoardList.OpenIfAsked(PanelLookup.Find<LeaderboardPanel>(this));
}

/// <summary>
/// Shows a label while a list has no rows: that there are no players yet, or, when the list could not be read
/// because the server is out of reach (and none was kept from before), that the server cannot be reached.
/// </summary>
public sealed class EmptyListHint : Component
{
    public Transform? list;
    public GameObject? hint;
    /// <summary>The label's text key, switched between the two messages.</summary>
    public Lingvane.LocalizedBehaviour? text;
    /// <summary>Whether the list's last read found the server out of reach; the leaderboard list's when unset.</summary>
    public Func<bool>? unreachable;

    protected override void Update()
    {
        bool empty = list == null || list.ChildCount == 0;
        bool away = unreachable?.Invoke() ?? (PlayerManager.HasInstance && PlayerManager.Instance.playersUnreachable);
        int key = away ? OnlineTexts.Unreachable : OnlineTexts.EmptyList;
        if (text != null && text.keyId != key) text.SetKey(key);
        if (hint != null && hint.ActiveSelf != empty) hint.SetActive(empty);
    }
}

/// <summary>Keeps its object hidden while another one is shown.</summary>
public sealed class HiddenWhileActive : Component
{
    public GameObject? other;

    protected override void LateUpdate()
    {
        bool show = other == null || !other.ActiveSelf;
        foreach (var g in GameObject.GetComponents<Graphic>()) g.Enabled = show;
    }
}
