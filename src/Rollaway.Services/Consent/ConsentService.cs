using System.Text.Json;
using Rollaway.Engine;
using Rollaway.Services.Ads;

namespace Rollaway.Services.Consent;

/// <summary>The consent statuses: unknown (0), not required (1), required (2), obtained (3).</summary>
public enum ConsentStatus { Unknown = 0, NotRequired = 1, Required = 2, Obtained = 3 }

public sealed record FormError(int Code, string Message)
{
    public override string ToString() => $"{Message} (code {Code})";
}

public sealed class ConsentRequestParameters
{
    public bool TagForUnderAgeOfConsent { get; init; }
}

/// <summary>Shows the privacy form to the player; the player's answer goes to <see cref="ConsentForm.Answer"/>.</summary>
public interface IConsentPresenter
{
    void Present(ConsentForm form);
}

/// <summary>
/// The local consent service: information update, form availability, load, show and dismissal, answered
/// by the script. An answer the player gave is kept in the data folder, so the form is asked once.
/// </summary>
public sealed class ConsentService
{
    public const string FileName = "consent.json";
    readonly ConsentScript _script;
    readonly string? _dataDirectory;
    readonly Action<Action, double> _scheduler;
    volatile int _status;

    public ConsentService(ConsentScript script, string? dataDirectory, Action<Action, double>? scheduler = null)
    {
        _script = script;
        _dataDirectory = dataDirectory;
        _scheduler = scheduler ?? ((a, _) => ThreadPool.QueueUserWorkItem(static x => x(), a, false));
    }

    /// <summary>The current runtime's consent service; the host registers it from the script of the run.</summary>
    public static ConsentService Default
    {
        get => ServiceContainer.Current.GetOrAdd(static () => new ConsentService(ConsentScript.NotRequired, null, AdNetwork.InlineScheduler));
        set => ServiceContainer.ForWriting.Set(value);
    }

    /// <summary>Forgets the current runtime's consent service (the next read makes a default one).</summary>
    public static void ResetDefault() => ServiceContainer.Current.Set<ConsentService>(null);

    public IConsentPresenter? Presenter { get; set; }
    public ConsentStatus Status => (ConsentStatus)_status;
    /// <summary>The stored answer: true agreed, false declined, null never asked.</summary>
    public bool? StoredAnswer => ReadAnswer();

    public void Update(ConsentRequestParameters request, Action<FormError?> onUpdated)
    {
        Deliver(() =>
        {
            if (_script == ConsentScript.Error) { onUpdated(new FormError(1, "Consent information could not be updated (scripted).")); return; }
            _status = (int)(_script switch
            {
                ConsentScript.NotRequired => ConsentStatus.NotRequired,
                ConsentScript.Obtained => ConsentStatus.Obtained,
                _ => ReadAnswer() != null ? ConsentStatus.Obtained : ConsentStatus.Required,
            });
            onUpdated(null);
        });
    }

    public bool IsConsentFormAvailable() => _script is ConsentScript.Required or ConsentScript.FormError;

    public void LoadForm(Action<ConsentForm?, FormError?> onLoaded) => Deliver(() =>
    {
        if (_script == ConsentScript.FormError) onLoaded(null, new FormError(2, "The consent form could not be loaded (scripted)."));
        else if (!IsConsentFormAvailable()) onLoaded(null, new FormError(3, "No consent form is available."));
        else onLoaded(new ConsentForm(this), null);
    });

    internal void Show(ConsentForm form)
    {
        var presenter = Presenter;
        if (presenter == null) { form.Dismiss(new FormError(4, "No screen to show the consent form on.")); return; }
        presenter.Present(form);
    }

    internal void Store(bool agreed)
    {
        _status = (int)ConsentStatus.Obtained;
        if (_dataDirectory == null) return;
        try
        {
            Directory.CreateDirectory(_dataDirectory);
            var path = Path.Combine(_dataDirectory, FileName);
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(new StoredConsent { Agreed = agreed, At = DateTimeOffset.UtcNow }));
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"Consent answer could not be saved: {e.Message}"); }
    }

    bool? ReadAnswer()
    {
        if (_dataDirectory == null) return null;
        try
        {
            var path = Path.Combine(_dataDirectory, FileName);
            if (!File.Exists(path)) return null;
            return JsonSerializer.Deserialize<StoredConsent>(File.ReadAllText(path))?.Agreed;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException) { return null; }
    }

    void Deliver(Action a) => _scheduler(() =>
    {
        try { a(); }
        catch (Exception e) { Log.Error($"Consent callback failed: {e.GetType().Name}: {e.Message}"); }
    }, 0);

    sealed class StoredConsent
    {
        public bool Agreed { get; set; }
        public DateTimeOffset At { get; set; }
    }
}

/// <summary>The privacy form: shown once, dismissed with the player's answer.</summary>
public sealed class ConsentForm
{
    readonly ConsentService _service;
    Action<FormError?>? _onDismissed;
    int _done;

    internal ConsentForm(ConsentService service) { _service = service; }

    public bool IsShowing { get; private set; }

    public void Show(Action<FormError?> onDismissed)
    {
        _onDismissed = onDismissed;
        IsShowing = true;
        _service.Show(this);
    }

    /// <summary>The player's answer on the form.</summary>
    public void Answer(bool agreed)
    {
        if (Interlocked.Exchange(ref _done, 1) == 1) return;
        _service.Store(agreed);
        IsShowing = false;
        _onDismissed?.Invoke(null);
    }

    internal void Dismiss(FormError error)
    {
        if (Interlocked.Exchange(ref _done, 1) == 1) return;
        IsShowing = false;
        _onDismissed?.Invoke(error);
    }
}
