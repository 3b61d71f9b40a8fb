using Mergefall.Engine;

namespace Mergefall;

/// <summary>The settings button that switches sound; its off mark follows the setting wherever it is changed.</summary>
public class SoundButton : Component
{
    /// <summary>On and off pictures (layout only).</summary>
    public Sprite?[] _soundEnableAndDisableSprites = new Sprite?[2];
    /// <summary>Shown while sound is off.</summary>
    public GameObject? _soundSprite;
    private Button? _button;

    protected override void Awake()
    {
        _button = GetComponent<Button>();
        if (_button != null) _button.OnClick += OnClick;
        _soundSprite?.SetActive(!AudioManager.IsSoundEnable);
    }

    protected override void OnEnable()
    {
        AudioManager.SoundStateChanged += OnSoundStateChanged;
        // It may have changed while this screen was closed.
        OnSoundStateChanged(AudioManager.IsSoundEnable);
    }

    protected override void OnDisable()
    {
        AudioManager.SoundStateChanged -= OnSoundStateChanged;
        Services.Analytics?.LogSoundOffButton();
    }

    protected override void OnDestroy()
    {
        if (_button != null) _button.OnClick -= OnClick;
    }

    private void OnSoundStateChanged(bool on) => _soundSprite?.SetActive(!on);

    private void OnClick() => OnPointerClick(null);

    public void OnPointerClick(PointerEvent? e) => AudioManager.IsSoundEnable = !AudioManager.IsSoundEnable;
}
