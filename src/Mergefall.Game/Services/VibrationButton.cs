using Mergefall.Engine;

namespace Mergefall;

/// <summary>The settings button that switches vibration; its off mark follows the setting wherever it is changed.</summary>
public class VibrationButton : Component
{
    public Sprite?[] _vibrationEnableAndDisableSprites = new Sprite?[2];
    /// <summary>Shown while vibration is off.</summary>
    public GameObject? _vibrationSprite;
    private Button? _button;

    protected override void Awake()
    {
        _button = GetComponent<Button>();
        if (_button != null) _button.OnClick += OnClick;
        _vibrationSprite?.SetActive(!VibrationManager.IsVibrationEnable);
    }

    protected override void OnEnable()
    {
        VibrationManager.VibrationStateChanged += OnVibrationStateChanged;
        // It may have changed while this screen was closed.
        OnVibrationStateChanged(VibrationManager.IsVibrationEnable);
    }

    protected override void OnDisable()
    {
        VibrationManager.VibrationStateChanged -= OnVibrationStateChanged;
        Services.Analytics?.LogVibrationOffButton();
    }

    protected override void OnDestroy()
    {
        if (_button != null) _button.OnClick -= OnClick;
    }

    private void OnVibrationStateChanged(bool on) => _vibrationSprite?.SetActive(!on);

    private void OnClick() => OnPointerClick(null);

    public void OnPointerClick(PointerEvent? e) => VibrationManager.IsVibrationEnable = !VibrationManager.IsVibrationEnable;
}
