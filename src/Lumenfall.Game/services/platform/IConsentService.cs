namespace Lumenfall.Game.Services.Platform;

/// <summary>The consent service: whether the player agreed that advertisements may be requested.</summary>
public interface IConsentService
{
    /// <summary>Refreshes the consent information; the callback gets an error text, or null on success.</summary>
    void RequestConsentInfoUpdate(bool tagForUnderAgeOfConsent, Action<string?> onComplete);

    /// <summary>Shows the consent form when no answer is stored yet; the callback runs once it is dismissed.</summary>
    void LoadAndShowConsentFormIfRequired(Action<string?> onDismissed);

    bool CanRequestAds { get; }
}

/// <summary>The consent question on screen, waiting for the player's answer.</summary>
public sealed class ConsentRequest
{
    private readonly Action<bool> answer;

    internal ConsentRequest(Action<bool> answer) => this.answer = answer;

    public bool IsAnswered { get; private set; }

    public void Answer(bool agree)
    {
        if (IsAnswered) return;
        IsAnswered = true;
        answer(agree);
    }
}

/// <summary>
/// The local consent service: asks once, on the first start, and keeps the answer in the preference store.
/// The question is shown by whoever listens to <see cref="FormRequested"/> (the consent dialog in the window).
/// </summary>
public sealed class LocalConsentService(IPreferenceStore store) : IConsentService
{
    public const string STATUS_KEY = "Consent_Status";
    public const int UNKNOWN = 0;
    public const int GRANTED = 1;
    public const int DENIED = 2;

    private bool infoUpdated;

    public int Status => store.GetInt(STATUS_KEY, UNKNOWN);
    public bool CanRequestAds => Status == GRANTED;

    /// <summary>The question waiting for an answer, if any.</summary>
    public ConsentRequest? Pending { get; private set; }

    public event Action<ConsentRequest>? FormRequested;

    public void RequestConsentInfoUpdate(bool tagForUnderAgeOfConsent, Action<string?> onComplete)
    {
        // Under the age of consent no answer may be asked for or stored.
        if (tagForUnderAgeOfConsent)
        {
            onComplete("Consent cannot be asked of a user under the age of consent");
            return;
        }
        infoUpdated = true;
        onComplete(null);
    }

    public void LoadAndShowConsentFormIfRequired(Action<string?> onDismissed)
    {
        if (!infoUpdated)
        {
            onDismissed("The consent information was not updated first");
            return;
        }
        if (Status != UNKNOWN)
        {
            onDismissed(null);
            return;
        }
        if (Pending is not null)
        {
            onDismissed("The consent form is already on screen");
            return;
        }
        Pending = new ConsentRequest(agree =>
        {
            store.SetInt(STATUS_KEY, agree ? GRANTED : DENIED);
            Pending = null;
            Log.Info(agree ? "Consent given: advertisements may be requested" : "Consent refused: no personalised advertisements");
            onDismissed(null);
        });
        FormRequested?.Invoke(Pending);
    }
}
