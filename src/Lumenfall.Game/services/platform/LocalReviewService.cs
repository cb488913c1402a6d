namespace Lumenfall.Game.Services.Platform;

/// <summary>What the review service hands back for one review flow.</summary>
public sealed class ReviewInfo
{
    internal bool Used { get; set; }
}

/// <summary>The review dialog on screen: the player picks one to five stars, or closes it.</summary>
public sealed class ReviewDialog
{
    private readonly Action<int> done;

    internal ReviewDialog(Action<int> done) => this.done = done;

    public bool IsClosed { get; private set; }

    public void Submit(int stars)
    {
        if (IsClosed || stars < 1 || stars > 5) return;
        IsClosed = true;
        done(stars);
    }

    public void Dismiss()
    {
        if (IsClosed) return;
        IsClosed = true;
        done(0);
    }
}

/// <summary>
/// The local in-app review service: a review dialog of the game's own that records the rating in the
/// preference store. As with the platform's flow, the caller is not told which rating was given.
/// </summary>
public sealed class LocalReviewService(IPreferenceStore store)
{
    public const string RATING_KEY = "Review_Rating";
    public const string COUNT_KEY = "Review_Count";
    public const int ERROR_FLOW_USED = -100;
    public const int ERROR_BUSY = -2;

    public ReviewDialog? Pending { get; private set; }

    public event Action<ReviewDialog>? DialogRequested;

    public int LastRating => store.GetInt(RATING_KEY, 0);
    public int Ratings => store.GetInt(COUNT_KEY, 0);

    /// <summary>Asks for a review flow; the answer is the flow's information or an error code.</summary>
    public void RequestReviewFlow(Action<ReviewInfo?, int> onAnswer)
    {
        if (Pending is not null) onAnswer(null, ERROR_BUSY);
        else onAnswer(new ReviewInfo(), 0);
    }

    /// <summary>Shows the dialog; the callback gets 0 when the flow ended, or an error code.</summary>
    public void LaunchReviewFlow(ReviewInfo info, Action<int> onDone)
    {
        if (info.Used)
        {
            onDone(ERROR_FLOW_USED);
            return;
        }
        if (Pending is not null)
        {
            onDone(ERROR_BUSY);
            return;
        }
        info.Used = true;
        Pending = new ReviewDialog(stars =>
        {
            Pending = null;
            if (stars > 0)
            {
                store.SetInt(RATING_KEY, stars);
                store.SetInt(COUNT_KEY, Data.Counter.Add(store.GetInt(COUNT_KEY, 0), 1));
                Log.Info($"Review recorded: {stars} stars");
            }
            onDone(0);
        });
        DialogRequested?.Invoke(Pending);
    }
}
