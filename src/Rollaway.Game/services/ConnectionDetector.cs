using System.Collections;
using Rollaway.Engine;
using Rollaway.Services.Network;

namespace Rollaway.Game;

/// <summary>
/// Decides whether the game is really online: the device's reachability says only that an interface is
/// up, so a probe request confirms it, repeated every <c>_networkCheckDelay</c> seconds; a lost interface
/// turns <see cref="Available"/> off within a frame. App-wide: survives scene loads.
/// </summary>
public sealed class ConnectionDetector : Component
{
    public static ConnectionDetector? Main { get => Single.Of<ConnectionDetector>(); set => Single.Assign(value); }

    [Serialized] float _networkCheckDelay = 10f;
    [Serialized] bool _connectionSuccessLog;
    /// <summary>Seconds (unscaled) a probe may take; a hung request counts as a failure.</summary>
    [Serialized] float _probeTimeout = 10f;
    /// <summary>Switches the device's network off and on at run time, to watch the offline and online paths.</summary>
    [Serialized] Key _networkToggleKey = Key.F8;
    float _currentTime;
    WaitUntil _waitForConnection = null!;
    Task<ProbeResult>? _pingRequest;
    CancellationTokenSource? _cancel;
    bool _duplicate;

    /// <summary>The probe transport (the run's default unless set before the first frame).</summary>
    [NotSerialized] public IProbeTransport Probe { get; set; } = null!;
    public bool Available { get; private set; }
    public WaitUntil WaitForConnection { get; private set; } = null!;
    public WaitWhile WaitForDisconnection { get; private set; } = null!;
    public bool InternetReachable => Device.InternetReachability != Reachability.NotReachable;
    public int ProbesSent { get; private set; }

    protected override void Awake()
    {
        if (!Single.Claim(this, destroyDuplicate: true)) { _duplicate = true; return; }
        Runtime.MarkSurvivesSceneLoad(SceneObject);
        Probe ??= NetworkProbe.Default;
        _waitForConnection = Wait.Until(() => InternetReachable);
        WaitForConnection = Wait.Until(() => Available);
        WaitForDisconnection = Wait.While(() => Available);
    }

    protected override void Start()
    {
        if (!_duplicate) StartRoutine(ProbeRoutine());
    }

    protected override void OnDestroy()
    {
        if (!_duplicate) Single.Release(this);
        _cancel?.Dispose();
        _cancel = null;
    }

    protected override void Update()
    {
        if (_duplicate || _networkToggleKey == Key.None || !Engine.Input.GetKeyDown(_networkToggleKey)) return;
        bool off = InternetReachable;
        Device.InternetReachability = off ? Reachability.NotReachable : Reachability.ReachableViaLocalAreaNetwork;
        Log.Info(off ? "Network switched off." : "Network switched on.");
    }

    IEnumerator ProbeRoutine()
    {
        while (true)
        {
            yield return _waitForConnection;
            // Reused while no probe was cancelled: a probe goes out every few seconds for the whole session.
            if (_cancel == null || !_cancel.TryReset()) { _cancel?.Dispose(); _cancel = new CancellationTokenSource(); }
            var cancel = _cancel;
            ProbesSent++;
            try { _pingRequest = Probe.GetAsync(cancel.Token); }
            catch (Exception e) { _pingRequest = Task.FromResult(ProbeResult.Failed(e.Message)); }
            float started = Time.UnscaledTime;
            while (!_pingRequest.IsCompleted && Time.UnscaledTime - started < _probeTimeout) yield return null;
            ProbeResult result;
            if (!_pingRequest.IsCompleted) { cancel.Cancel(); result = ProbeResult.Failed($"Request timeout after {_probeTimeout:0.#} s"); }
            else if (_pingRequest.IsFaulted || _pingRequest.IsCanceled) result = ProbeResult.Failed(_pingRequest.Exception?.GetBaseException().Message ?? "Request aborted");
            else result = _pingRequest.Result;
            if (!result.Success)
            {
                Log.Warning("Web Request Failed : " + result.Error);
                Available = false;
            }
            else
            {
                if (_connectionSuccessLog) Log.Info("Web Request Sent Successfully");
                Available = true;
            }
            _currentTime = 0;
            bool lost = false;
            while (_currentTime < _networkCheckDelay)
            {
                _currentTime += Time.DeltaTime;
                yield return null;
                if (!InternetReachable) { Available = false; lost = true; break; }
            }
            if (lost) continue;
        }
    }
}
