using Mergefall.Engine;

namespace Mergefall;

/// <summary>
/// Watching a recorded game on the real board: play, pause, step to the next decision, 1×/2×/4×, and a
/// progress bar. It runs in a game of its own (a store in memory), so the player's save, coins and counters
/// are neither read nor written. Esc closes the window; Enter and Space press the focused control (play/pause first).
/// </summary>
public sealed class ReplayWatcher : Component
{
    public ReplayDriver? Driver;
    public Image? ProgressFill;
    public Text? ProgressLabel;
    /// <summary>The play/pause button's icon: pause while playing, play while paused.</summary>
    public Image? PlayIcon;
    public Sprite? PlaySprite;
    public Sprite? PauseSprite;
    /// <summary>The 1×, 2× and 4× buttons; the one of the speed in use is lit.</summary>
    public KitButton[]? SpeedButtons;
    /// <summary>Covers the board so the viewer's taps do not play on it.</summary>
    public Image? InputShield;

    private int _stepUntil = -1;

    public bool Paused { get; private set; }
    public int Speed { get; private set; } = 1;

    /// <summary>The last decision has been played and the board has settled (or the record stopped replaying).</summary>
    public bool Ended => Driver?.Finished ?? true;

    public float Progress => Driver == null || Driver.Count == 0 ? 1 : (float)Driver.Played / Driver.Count;

    protected override void Start() => Apply();

    protected override void Update()
    {
        // Esc closes the watch window, as it closes any viewer; the window holds nothing else to go back to.
        if (Input.GetKeyDown(Key.Escape) || Input.GetPadButtonDown(PadButton.B))
        {
            Application.Quit();
            return;
        }
        var d = Driver;
        if (d == null) return;
        // A step ends once its decision has been played and the board waits for the next one, before that one goes.
        if (!Paused && _stepUntil >= 0 && d.Played >= _stepUntil && !d.Pressing && ReplayDriver.FindBoard() is { } b && ReplayDriver.Ready(b))
        {
            _stepUntil = -1;
            Paused = true;
            Apply();
        }
        if (!Paused && !d.Finished) d.Tick();
        if (ProgressFill != null) ProgressFill.FillAmount = Progress;
        if (ProgressLabel != null)
            ProgressLabel.Value = d.Refusal != null ? d.Refusal : $"{d.Played} / {d.Count}";
    }

    public void OnClickPlayPause()
    {
        _stepUntil = -1;
        Paused = !Paused;
        Apply();
    }

    /// <summary>Plays the next decision and stops there.</summary>
    public void OnClickStep()
    {
        if (Driver == null || Driver.Finished) return;
        _stepUntil = Driver.Played + 1;
        Paused = false;
        Apply();
    }

    public void SetSpeed(int speed)
    {
        Speed = speed is 2 or 4 ? speed : 1;
        Apply();
    }

    private void Apply()
    {
        Time.timeScale = Paused ? 0 : Speed;
        if (PlayIcon != null) PlayIcon.Sprite = Paused ? PlaySprite : PauseSprite;
        if (SpeedButtons != null)
            for (int i = 0; i < SpeedButtons.Length; i++)
                SpeedButtons[i].SetColor((1 << i) == Speed ? UiPalette.Purple : UiPalette.CardBorder);
    }

    protected override void OnDestroy() => Time.timeScale = 1;
}
