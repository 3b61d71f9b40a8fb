namespace Mergefall;

/// <summary>The offer to rate the game, with a rate and a later answer.</summary>
public class RatingPopUp : ShowHidable
{
    // It can open while the overlay under it is still hiding; that hide must not unblock the board.
    protected override void Update()
    {
        if (Showing) GameManager.POPUP_IS_SHOWING = 1;
    }

    public void OnClickRate()
    {
        RatingButton.Instance?.RateReview();
        if (Showing) Hide(true, null);
    }

    public void OnClickLater()
    {
        RatingButton.NEXT_COUNT_RATE_US = GameManager.UNLOCK_HIGHTEST_BLOCK_COUNT + RatingButton.MIN_UNLOCK_HIGHTEST_BLOCK_COUNT_AFTER_LATER;
        if (Showing) Hide(true, null);
    }
}
