using System.Globalization;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>
/// The player's profile: avatar, name, flag, best score, highest block and both ranks. The name can be
/// edited and the avatar picked from the catalogue; each change is stored and sent to the record at once.
/// </summary>
public class ProfilMenuPanel : ShowHidable
{
    public Text? _bestTxt;
    public Text? _globalRankTxt;
    public Text? _countryRankTxt;
    public Image? blockImage;
    public GameObject? highestBlock;
    public Text? blockTxt;
    public Button? editButton;
    public InputField? inputField;
    public string imagePathKey = PlayerManager.AvatarNameKey;
    public string avatarTemp = "";
    public Image? image;
    public Image? countryImage;
    public EditProfilPopup? avatarPicker;
    /// <summary>The menu tour's panel, when the scene has one.</summary>
    public ShowHidable? tourPanel;

    protected override void Awake()
    {
        LoadProfilAvatar();
        if (countryImage != null) countryImage.Sprite = RankHelper.Flag(PlayerPrefs.GetString(PlayerManager.CountryCodeKey, ""));
        var name = PlayerPrefs.GetString(PlayerManager.PlayerNameKey, "");
        if (inputField != null)
        {
            if (inputField.Placeholder is Text hint) hint.Value = name;
            inputField.SetTextWithoutNotify(name);
            inputField.Interactable = false;
            inputField.CharacterLimit = PlayerName.MaxLength;
            inputField.OnEndEdit += _ => ValidateValue();
        }
        if (_bestTxt != null) _bestTxt.Value = PlayerManager.Grouped(PrefManager.ParseLong(GameManager.BEST_SCORE_NEW));
        ShowBlock();
    }

    private void LoadProfilAvatar()
    {
        var id = PlayerPrefs.GetString(imagePathKey, "");
        var pm = PlayerManager.HasInstance ? PlayerManager.Instance : null;
        if (id.Length > 0)
        {
            ShowAvatar(id);
            return;
        }
        // No avatar yet: the catalogue's second one (its first when it holds only one).
        var pick = pm?.DefaultAvatar();
        if (pick == null || string.IsNullOrEmpty(pick.id)) return;
        PlayerPrefs.SetString(imagePathKey, pick.id);
        avatarTemp = pick.id;
        ShowAvatar(pick.id);
    }

    // Decodes the picture only when the shown avatar changes.
    private void ShowAvatar(string id)
    {
        var avatar = PlayerManager.HasInstance ? PlayerManager.Instance.FindAvatar(id) : null;
        if (avatar == null || image == null) return;
        var sprite = PlayerManager.ConvertBase64ToSprite(avatar.url);
        if (sprite == null) return;
        image.Sprite = sprite;
        image.Shape = SpriteShape.Texture;
        image.Color = Color.White;
    }

    private void ShowBlock()
    {
        var value = PlayerPrefs.GetString(Board.HighestBlockKey, "0");
        bool badge = PlayerManager.ShowsBlockBadge(value);
        highestBlock?.SetActive(badge);
        if (badge) PlayerManager.GetHighestBlock(value, PlayerManager.BlockColor(GameManager.HIGHEST_BLOCK_COLOR_INDEX), blockImage, blockTxt);
    }

    protected override void Start()
    {
        SetPlayerRanks();
        Services.Analytics?.LogShowProfilMenuPopup();
        tourPanel.HideIfShown();
        avatarTemp = PlayerPrefs.GetString(imagePathKey, "");
        ShowBlock();
    }

    protected override void OnShowCompleted() => SetPlayerRanks();

    private int _asked;

    // The best score and its mark as last put in words.
    private string? _bestShown, _markShown;

    /// <summary>True once the ranks shown are the latest answer (with a server: once it answered, or failed to).</summary>
    public bool ranksLoaded;

    public void SetPlayerRanks()
    {
        // With a server only a verified game ranks: the record's own ranks follow whatever score it claims.
        if (ScoredGames.LoadOwnRanks() is { } task)
        {
            int asked = ++_asked;
            ranksLoaded = false;
            task.ContinueWithOnMainThread(t =>
            {
                if (asked != _asked || IsDestroyed) return;
                ranksLoaded = true;
                if (!t.IsCompletedSuccessfully)
                {
                    Debug.Log(LogLevel.Warning, "Verified ranks: " + PlayerManager.ErrorText(t));
                    ShowRanks(0, 0);
                    return;
                }
                var doc = t.Result;
                long Rank(string field) => doc.Exists && doc.TryGetValue(field, out var v) && v is long n ? n : 0;
                ShowRanks(Rank("rank"), Rank("country_rank"));
            });
            return;
        }
        if (ScoredGames.Server() != null)
        {
            ShowRanks(0, 0); // not registered yet: nothing verified
            ranksLoaded = true;
            return;
        }
        var me = PlayerManager.HasInstance ? PlayerManager.Instance.currentPlayer : null;
        ShowRanks(me?.globalRank ?? 0, me?.countryRank ?? 0);
        ranksLoaded = true;
    }

    private void ShowRanks(long global, long country)
    {
        if (_globalRankTxt != null) _globalRankTxt.Value = RankText(global);
        if (_countryRankTxt != null) _countryRankTxt.Value = RankText(country);
    }

    private static string RankText(long rank) =>
        rank <= 0 ? "_" : RankHelper.FormatRank(rank, Lingvane.Localization.Instance?.currentLanguageLocale);

    protected override void Update()
    {
        var id = PlayerPrefs.GetString(imagePathKey, "");
        if (id != avatarTemp)
        {
            ShowAvatar(id);
            avatarTemp = id;
        }
        if (editButton != null && inputField != null && editButton.Interactable == inputField.Interactable)
            editButton.Interactable = !inputField.Interactable;
        if (ScoredGames.Server() == null) return;
        // As the global tab shows it: the best score marked while its game is not verified, ranked once it is.
        if (_bestTxt != null)
        {
            // Put in words only when the best score or its mark changes, not every frame.
            var best = GameManager.BEST_SCORE_NEW;
            var mark = ScoreRow.UnsettledMark(ScoredGames.MainBoard);
            if (best != _bestShown || mark != _markShown)
            {
                _bestShown = best;
                _markShown = mark;
                _bestTxt.Value = ScoreRow.Marked(PlayerManager.Grouped(PrefManager.ParseLong(best)), mark);
            }
        }
        bool pending = ScoredGames.MainPending;
        if (_wasPending && !pending) SetPlayerRanks();
        _wasPending = pending;
    }

    private bool _wasPending;

    /// <summary>The edit button: the name can be typed.</summary>
    public void InteratedWithInpufield()
    {
        if (inputField == null) return;
        inputField.Interactable = true;
        inputField.Focus();
    }

    /// <summary>The end of the name entry: an empty name is refused, any other one is stored; the record is sent either way.</summary>
    public void ValidateValue()
    {
        if (inputField == null) return;
        var name = PlayerName.Clean(inputField.Text);
        if (name.Length == 0)
        {
            inputField.SetTextWithoutNotify(PlayerPrefs.GetString(PlayerManager.PlayerNameKey, ""));
            Services.Analytics?.LogEditNamePopup();
        }
        else
        {
            PlayerPrefs.SetString(PlayerManager.PlayerNameKey, name);
            inputField.SetTextWithoutNotify(name);
        }
        if (PlayerManager.HasInstance) PlayerManager.Instance.savePlayer();
        if (inputField.Interactable) inputField.Interactable = false;
    }

    public void OpenAvatarSettings() => avatarPicker?.Show(true, null);

    public void onClose()
    {
        GameManager.NEW_TUTO_SEEN = 1;
        GameManager.LoadScene(GameScenes.MainMenu);
        Hide(true, null);
    }
}

/// <summary>A click on a locked text field starts the entry, as the edit button beside it does.</summary>
public sealed class LockedFieldClick : Component, IPointerClickHandler
{
    public InputField? Field;
    public Action? Unlock;

    public void OnPointerClick(PointerEvent e)
    {
        if (Field is { Interactable: false }) Unlock?.Invoke();
    }
}

/// <summary>The avatar picker: a paged carousel of the catalogue, opened on the player's avatar.</summary>
public class EditProfilPopup : ShowHidable
{
    private static readonly Color Dimmed = new(1, 1, 1, 0.39215687f);

    public List<Image> avatars = new();
    public ScrollSnapRectManyObj? scrollSnapRectMany;
    public Image? LeftBtn;
    public Image? RightBtn;
    public Button? LeftButton;
    public Button? RightButton;
    public string imagePathKey = PlayerManager.AvatarNameKey;
    public bool isPlayerAvatar;
    /// <summary>Makes one carousel item under the content; the picker makes one per catalogue avatar.</summary>
    public Func<Transform, Image>? itemTemplate;
    public Transform? content;

    private List<Avatar> Catalogue => PlayerManager.HasInstance ? PlayerManager.Instance.avatars : new List<Avatar>();

    protected override void Awake()
    {
        var catalogue = Catalogue;
        if (avatars.Count == 0 && itemTemplate != null && content != null)
            foreach (var _ in catalogue) avatars.Add(itemTemplate(content));
        // Items past the end of the catalogue have no picture to show.
        for (int i = 0; i < avatars.Count; i++)
        {
            var sprite = i < catalogue.Count ? catalogue[i].GetSprite() : null;
            avatars[i].Sprite = sprite;
            avatars[i].Enabled = sprite != null;
        }
        isPlayerAvatar = true;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (avatars.Count > 0) isPlayerAvatar = true; // opens on the stored avatar every time
    }

    protected override void Update()
    {
        var snap = scrollSnapRectMany;
        if (snap == null) return;
        if (isPlayerAvatar && snap.PageCount > 0)
        {
            var stored = PlayerPrefs.GetString(imagePathKey, "");
            var catalogue = Catalogue;
            snap.SetPage(0);
            for (int i = 0; i < catalogue.Count; i++)
            {
                int page = snap.CurrentPage;
                bool isStored = page < catalogue.Count && catalogue[page].id == stored;
                if (!isStored && page < snap.PageCount - 1) snap.NextScreen();
            }
            isPlayerAvatar = false;
        }
        int current = snap.CurrentPage, last = snap.PageCount - 1;
        if (current <= 0) Arrow(LeftBtn, LeftButton, false);
        if (current >= last) Arrow(RightBtn, RightButton, false);
        if (current > 0 && current < last)
        {
            Arrow(LeftBtn, LeftButton, true);
            Arrow(RightBtn, RightButton, true);
        }
    }

    private static void Arrow(Image? image, Button? button, bool on)
    {
        if (image != null) image.Color = on ? Color.White : Dimmed;
        if (button != null) button.Enabled = on;
    }

    public void OnOkButtonPressed()
    {
        var catalogue = Catalogue;
        int page = scrollSnapRectMany?.CurrentPage ?? 0;
        if (page >= 0 && page < catalogue.Count && !string.IsNullOrEmpty(catalogue[page].id))
        {
            PlayerPrefs.SetString(imagePathKey, catalogue[page].id!);
            if (PlayerManager.HasInstance) PlayerManager.Instance.savePlayer();
            Services.Analytics?.LogEditAvatarPopup();
        }
        Hide(true, null);
    }

    public void OnClosed() => Hide(true, null);
}
