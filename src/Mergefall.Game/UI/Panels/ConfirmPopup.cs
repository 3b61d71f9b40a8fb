using System.Globalization;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>The offer to take a pause: accepting plays an interstitial and moves the next offer 5, 10, 5 minutes ahead in turn.</summary>
public class ConfirmPopup : ShowHidable
{
    /// <summary>Position in the 5/10/5 minute cycle; starts again with each scene.</summary>
    public int count = 1;

    public void OnClickOK() => Services.ShowInterstitial(AfterInterstitial);

    /// <summary>
    /// Declined: the offer waits five minutes. Without this the timer, already past, would bring it back
    /// the very next frame, and the player could only accept.
    /// </summary>
    public void OnClickClose()
    {
        PauseGameManager.SetNextOffer(DateTime.Now.AddMinutes(5));
        this.HideIfShown();
    }

    private void AfterInterstitial()
    {
        int minutes;
        switch (count)
        {
            case 1: minutes = 5; count = 2; break;
            case 2: minutes = 10; count = 3; break;
            case 3: minutes = 5; count = 1; break;
            default: minutes = 0; break;
        }
        if (minutes > 0)
            PauseGameManager.SetNextOffer(DateTime.Now.AddMinutes(minutes));
        Debug.Log($"Pause pop-up shown; next offer in {minutes} min");
        // The ad may have taken long enough for something else to close the pop-up.
        if (!IsDestroyed && Showing) Hide(true, null);
        Services.Analytics?.LogTakePausedPanel();
    }
}
