/*
 * Handles the settings pop-up's about, rate and close buttons, each reported or hidden through
 * ShowHidable and Services.
 */
using Mergefall.Engine;

namespace Mergefall;

/// <summary>The settings pop-up: sound, vibration, language, about and rate.</summary>
public class PopUpMenuPanel : ShowHidable
{
    private bool _logged;

    protected override void Start()
    {
        // One report per instance, however often Start runs.
        if (_logged) return;
        _logged = true;
        Services.Analytics?.LogShowSettingsPanel();
    }

#pragma warning disable IDE1006
    public void aboutUs()
#pragma warning restore IDE1006
    {
        Services.Analytics?.LogAboutUsButton();
        var url = StudioSettings.Current.studioUrl;
        // The address comes from settings, so it is opened only if IsWebAddress accepts it.
        if (Platform.Review.DesktopStoreReview.IsWebAddress(url)) Application.OpenURL(url);
    }

    public void OnClickRate()
    {
        Services.Analytics?.LogRateUsButton();
        RatingButton.Instance?.RateReview();
        if (Showing) Hide(true, null);
    }

    public void OnClosed()
    {
        if (Showing) Hide(true, null);
    }

}
