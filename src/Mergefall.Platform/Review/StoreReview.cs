using Mergefall.Engine;

namespace Mergefall.Platform.Review;

/// <summary>The ticket handed from a review request to its launch.</summary>
public sealed class ReviewInfo
{
    internal ReviewInfo(DateTime requestedAt) { RequestedAt = requestedAt; }
    public DateTime RequestedAt { get; }
}

/// <summary>A step of the review flow in progress; the game waits on it in a routine.</summary>
public sealed class ReviewOperation<T>
{
    public bool IsDone { get; private set; }
    /// <summary>Empty when the step succeeded.</summary>
    public string? Error { get; private set; }
    public T? Result { get; private set; }

    internal void Complete(T? result, string? error)
    {
        Result = result;
        Error = error;
        IsDone = true;
    }
}

/// <summary>The store's in-app review flow: ask for a ticket, then launch the flow with it.</summary>
public interface IStoreReviewClient
{
    ReviewOperation<ReviewInfo> RequestReviewFlow();
    ReviewOperation<bool> LaunchReviewFlow(ReviewInfo info);
}

/// <summary>
/// The desktop has no store dialog: requests are logged and, when a studio page is configured, the
/// launch opens it in the browser. Only http and https addresses are opened.
/// </summary>
public sealed class DesktopStoreReview : IStoreReviewClient
{
    private readonly string? _studioUrl;

    public DesktopStoreReview(string? studioUrl = null) { _studioUrl = studioUrl; }

    public ReviewOperation<ReviewInfo> RequestReviewFlow()
    {
        var op = new ReviewOperation<ReviewInfo>();
        Debug.Log("Store review requested");
        op.Complete(new ReviewInfo(DateTime.Now), null);
        return op;
    }

    public ReviewOperation<bool> LaunchReviewFlow(ReviewInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        var op = new ReviewOperation<bool>();
        Debug.Log("Store review flow launched");
        if (IsWebAddress(_studioUrl)) Application.OpenURL(_studioUrl!);
        op.Complete(true, null);
        return op;
    }

    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeHttp);
}
