using System.Numerics;
using Mergefall.Engine;
using Mergefall.Engine.Storage;

namespace Mergefall;

/// <summary>
/// Watches the store for writes it cannot save (a full disk): it tells the player once, with a short note that fades
/// in and out at the top of the screen, and asks the store to try again every few seconds until the changes it holds
/// are saved. A new failure after a recovery is told again.
/// </summary>
public sealed class SaveTroubleNotice : Singleton<SaveTroubleNotice>
{
    public const float RetrySeconds = 3f;
    public const float ShownSeconds = 5f;
    private const float FadeSeconds = 0.3f;

    private CanvasGroup? _group;
    private Text? _label;
    private bool _told;
    private double _nextRetry, _shownAt = double.NegativeInfinity;

    /// <summary>True while the note is on screen.</summary>
    public bool Showing => _group != null && _group.GameObject.ActiveSelf;

    /// <summary>The note's text, in the current language.</summary>
    public string Text => _label?.Value ?? "";

    protected override void Update()
    {
        var prefs = GameRuntime.Current.Prefs;
        double now = Time.unscaledTime;
        if (prefs.WriteFailure != null)
        {
            if (!_told)
            {
                _told = true;
                Show(now, prefs.WriteFailure);
            }
            if (now >= _nextRetry)
            {
                _nextRetry = now + RetrySeconds;
                prefs.RetryPendingWrites();
            }
        }
        else
        {
            _told = false;
            _nextRetry = now + RetrySeconds;
        }
        if (_group != null && _group.GameObject.ActiveSelf) Fade(now);
    }

    private void Show(double now, string failure)
    {
        _group ??= Build();
        bool full = IsFullDisk(failure);
        string? text = Lingvane.Localization.Instance?.GetString(full ? ScreenTexts.DiskFull : ScreenTexts.SaveRefused);
        _label!.Value = !string.IsNullOrEmpty(text) ? text
            : full ? "Your progress cannot be saved: the disk is full. Play on; it is saved once there is room again."
            : "Your progress cannot be saved right now: the disk refuses the write. Play on; it is saved as soon as the disk takes it.";
        _shownAt = now;
        _group.Alpha = 0;
        _group.GameObject.SetActive(true);
        Debug.Log($"Told the player that progress cannot be saved ({failure})");
    }

    /// <summary>The store's reason is a full disk; any other (an I/O error, a file that will not take writes) is not told as one.</summary>
    internal static bool IsFullDisk(string failure) => failure.StartsWith(SqliteKeyValueStore.DiskFullReason, StringComparison.Ordinal);

    private void Fade(double now)
    {
        float t = (float)(now - _shownAt);
        float alpha = t < FadeSeconds ? Easing.Evaluate(Ease.OutCubic, t / FadeSeconds)
            : t < ShownSeconds - FadeSeconds ? 1f
            : t < ShownSeconds ? Easing.Evaluate(Ease.InCubic, (ShownSeconds - t) / FadeSeconds)
            : 0f;
        _group!.Alpha = alpha;
        if (t >= ShownSeconds) _group.GameObject.SetActive(false);
    }

    // Above the panels and the ads, below the top edge's safe area; the note takes no presses.
    private CanvasGroup Build()
    {
        var canvas = UiKit.Canvas("SaveTroubleCanvas", sortingOrder: 980);
        DontDestroyOnLoad(canvas.GameObject);
        var group = canvas.GameObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        var card = UiKit.Decor(UiKit.Image(canvas.Transform, "DiskFullNote", new Vector2(0, 760), new Vector2(940, 190), UiPalette.Red, 36));
        _label = UiKit.Label(card.Transform, "", Vector2.Zero, new Vector2(860, 160), 40, FontWeight.Bold);
        _label.Wrap = true;
        _label.RaycastTarget = false;
        canvas.GameObject.SetActive(false);
        return group;
    }
}
