using System.Globalization;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>
/// When the rating pop-up may be offered: only after new highest blocks, postponed by the "later"
/// answer, never again once the player agreed to rate.
/// </summary>
public class RatingButton : Component
{
    public const string RatedKey = "Rated";
    public const int MIN_UNLOCK_HIGHTEST_BLOCK_COUNT_AFTER_LATER = 50;

    private sealed class Shared { public RatingButton? Instance; }

    public bool init;

    /// <summary>The last started one.</summary>
    public static RatingButton? Instance
    {
        get
        {
            var i = GameRuntime.CurrentOrNull?.GetState<Shared>().Instance;
            return i == null || i.IsDestroyed ? null : i;
        }
    }

    private const string NextCountRateUsKey = "Rating_NEXT_COUNT_RATE_US";

    public static int NEXT_COUNT_RATE_US
    {
        get => PrefManager.GetInt(NextCountRateUsKey, 0);
        set => PrefManager.SetInt(NextCountRateUsKey, value);
    }

    public bool Rated
    {
        get => PrefManager.GetBool(RatedKey);
        set => PrefManager.SetBool(RatedKey, value);
    }

    public bool Available => init && NEXT_COUNT_RATE_US < GameManager.UNLOCK_HIGHTEST_BLOCK_COUNT && !Rated;

    protected override void Start()
    {
        init = true;
        GameRuntime.Current.GetState<Shared>().Instance = this;
    }

    public void RateReview()
    {
        if (ReviewManager.HasInstance) ReviewManager.Instance.RequestReview();
        Services.Analytics?.LogRateUsButton();
        Services.Analytics?.LogRateCedule(NEXT_COUNT_RATE_US.ToString(CultureInfo.InvariantCulture));
        Rated = true;
    }
}
