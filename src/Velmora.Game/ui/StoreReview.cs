using Velmora.Engine;

namespace Velmora.Game;

/// <summary>Why a review step did not go through.</summary>
public enum ReviewErrorCode
{
    NoError = 0,

    /// <summary>There is no in-app review on this machine (the desktop build).</summary>
    NotAvailable = 1,

    /// <summary>The store answered, but with a failure.</summary>
    Failed = 2,
}

/// <summary>The store's permission to show its rating dialog once, handed from the request to the launch.</summary>
public sealed class ReviewToken
{
    public ReviewToken(string id) { Id = id; }
    public string Id { get; }
}

/// <summary>
/// One asynchronous step of the review service. It completes once, on the main loop; a timed routine waits for it
/// with <c>yield return new WaitUntil(() =&gt; op.IsDone)</c>.
/// </summary>
public sealed class ReviewOperation<T> where T : class
{
    public bool IsDone { get; private set; }
    public ReviewErrorCode Error { get; private set; }
    public T? Result { get; private set; }

    /// <summary>Completes the step with a result; a second completion is ignored.</summary>
    public void Succeed(T result)
    {
        if (IsDone) return;
        Result = result;
        Error = ReviewErrorCode.NoError;
        IsDone = true;
    }

    /// <summary>Completes the step with an error; a second completion is ignored.</summary>
    public void Fail(ReviewErrorCode error)
    {
        if (IsDone) return;
        Error = error == ReviewErrorCode.NoError ? ReviewErrorCode.Failed : error;
        IsDone = true;
    }
}

/// <summary>What the launch step completes with: nothing the game uses.</summary>
public sealed class ReviewLaunched
{
    public static readonly ReviewLaunched Done = new();
}

/// <summary>The store's in-app review service: ask for a review flow, then launch it with the token it gave.</summary>
public interface IReviewClient
{
    ReviewOperation<ReviewToken> RequestReviewFlow();
    ReviewOperation<ReviewLaunched> LaunchReviewFlow(ReviewToken token);
}

/// <summary>
/// Where review clients come from. On the desktop there is no store dialog: the request completes on the next frame
/// with <see cref="ReviewErrorCode.NotAvailable"/>. Tests put their own client here.
/// </summary>
public static class StoreReview
{
    static Func<IReviewClient> factory = () => new DesktopReviewClient();

    /// <summary>Makes the client for one review routine.</summary>
    public static Func<IReviewClient> ClientFactory
    {
        get => factory;
        set => factory = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static IReviewClient CreateClient() => factory();

    /// <summary>Back to the desktop client (between tests).</summary>
    public static void ResetClassState() => factory = () => new DesktopReviewClient();
}

/// <summary>The desktop's review client: every request ends with "not available", one frame later on the main loop.</summary>
public sealed class DesktopReviewClient : IReviewClient
{
    public ReviewOperation<ReviewToken> RequestReviewFlow()
    {
        var op = new ReviewOperation<ReviewToken>();
        World.Current.Timers.After(0, () => op.Fail(ReviewErrorCode.NotAvailable));
        return op;
    }

    public ReviewOperation<ReviewLaunched> LaunchReviewFlow(ReviewToken token)
    {
        var op = new ReviewOperation<ReviewLaunched>();
        World.Current.Timers.After(0, () => op.Fail(ReviewErrorCode.NotAvailable));
        return op;
    }
}
