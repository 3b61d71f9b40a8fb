using System.Collections;
using Mergefall.Engine;
using Mergefall.Platform.Review;

namespace Mergefall;

/// <summary>Runs the store's in-app review flow.</summary>
public class ReviewManager : Singleton<ReviewManager>
{
    private ReviewInfo? _playReviewInfo;
    private IStoreReviewClient? _reviewManager;

    /// <summary>Tests hand in their own client before the component starts.</summary>
    internal IStoreReviewClient? Client { get => _reviewManager; set => _reviewManager = value; }

    protected override void Start()
    {
        _reviewManager ??= new DesktopStoreReview(StudioSettings.Current.studioUrl);
    }

    public void RequestReview() => StartCoroutine(RequestReviewFlow());

    private IEnumerator RequestReviewFlow()
    {
        // A request made in the very frame the manager appears comes before its Start.
        _reviewManager ??= new DesktopStoreReview(StudioSettings.Current.studioUrl);
        var request = _reviewManager.RequestReviewFlow();
        yield return new WaitUntil(() => request.IsDone);
        if (request.Error != null || request.Result == null)
        {
            Debug.Log("Review flow could not be requested: " + request.Error);
            yield break;
        }
        _playReviewInfo = request.Result;
        var launch = _reviewManager.LaunchReviewFlow(_playReviewInfo);
        yield return new WaitUntil(() => launch.IsDone);
        _playReviewInfo = null;
    }
}
