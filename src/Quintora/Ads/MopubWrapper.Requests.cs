using System.Globalization;
using Quintora.Engine.Timing;

namespace Quintora.Ads;

// Requests with their retries, and when an interstitial or a rewarded video may be shown.
public sealed partial class MopubWrapper
{
    void RequestInterstitial()
    {
        if (m_mopubSettings is null) return;
        var connected = IsConnected;
        if (Logger.Enabled) Logger.Log("RequestInterstitial IsConnected: " + connected);
        if (!connected)
        {
            // One retry waits at a time: asking again while one waits does not stretch the sequence.
            if (_interstitialRetry is not { IsRunning: true }) RetryInterstitial(NextDelay(ref _interstitialRequestAttempts));
            return;
        }
        var key = InterstitialKey;
        if (!m_adUnitToRequestedMapping[key] && !m_adUnitToLoadedMapping[key])
        {
            m_adUnitToRequestedMapping[key] = true;
            Sdk.RequestInterstitialAd(key, "");
        }
        else if (Logger.Enabled) Logger.LogWarning("Interstitial " + key + " has already requested.");
    }

    void RequestReward()
    {
        if (m_mopubSettings is null) return;
        var connected = IsConnected;
        if (Logger.Enabled) Logger.Log("RequestRewardedVideo IsConnected: " + connected);
        if (!connected)
        {
            if (_rewardRetry is not { IsRunning: true }) RetryReward(NextDelay(ref _rewardRequestAttempts));
            return;
        }
        RewardedRequested?.Invoke("");
        var key = RewardedKey;
        if (!m_adUnitToRequestedMapping[key] && !m_adUnitToLoadedMapping[key])
        {
            m_adUnitToRequestedMapping[key] = true;
            Sdk.RequestRewardedVideo(key);
        }
        else if (Logger.Enabled) Logger.LogWarning("Rewarded video " + key + " has already requested.");
    }

    /// <summary>5, 15, then 45 s for every further retry; the count of that format grows by one.</summary>
    int NextDelay(ref int attempts)
    {
        var delay = _timeouts[Math.Min(_timeouts.Count - 1, attempts)];
        attempts++;
        return delay;
    }

    // A retry's wait and request, kept with the wrapper and run again on a handle of its own, so a retry in
    // play (no fill, no network) makes nothing.
    void RetryInterstitial(int seconds) => Retry(ref _interstitialRetry, ref _interstitialRetryHandle, _interstitialSteps, seconds);

    void RetryReward(int seconds) => Retry(ref _rewardRetry, ref _rewardRetryHandle, _rewardSteps, seconds);

    void Retry(ref Routine? retry, ref Routine? handle, WaitThen steps, int seconds)
    {
        // Asked again from the retry's own request: it waits once more in the same routine.
        if (steps.Acting)
        {
            steps.Again(Wait.Seconds(seconds));
            retry = handle;
            return;
        }
        StopRoutine(retry);
        steps.Begin(Wait.Seconds(seconds));
        retry = handle = StartRoutine(steps, handle);
    }

    Routine? _interstitialRetryHandle, _rewardRetryHandle;
    readonly WaitThen _interstitialSteps, _rewardSteps;

    public MopubWrapper()
    {
        // The retry is done once its wait is over: a request that must wait again schedules a fresh one.
        _interstitialSteps = new WaitThen(() =>
        {
            _interstitialRetry = null;
            RequestInterstitial();
        });
        _rewardSteps = new WaitThen(() =>
        {
            _rewardRetry = null;
            RequestReward();
        });
    }

    public void ResetSession()
    {
        _interstitialRequestAttempts = 0;
        _rewardRequestAttempts = 0;
    }

    public void ResetInterstitialRequestAttempts() => _interstitialRequestAttempts = 0;

    public void ResetRewardRequestAttempts() => _rewardRequestAttempts = 0;

    // ---- interstitial ----

    bool CheckInterTimeouts()
    {
        var startDelay = (int)m_startInterstitialDelay;
        var interval = (int)m_interstitialInterval;
        var now = Now;
        if (!(now > m_requestAdsTime.AddSeconds(startDelay)))
        {
            if (Logger.Enabled) Logger.LogWarning("Start interstitial delay: " + startDelay.ToString(CultureInfo.InvariantCulture) +
                "\nCurrent deltatime: " + Seconds(now - m_requestAdsTime));
            return false;
        }
        if (!(now > m_lastInterstitialTime.AddSeconds(interval)))
        {
            if (Logger.Enabled) Logger.LogWarning("Interstitial interval: " + interval.ToString(CultureInfo.InvariantCulture) +
                "\nCurrent deltatime: " + Seconds(now - m_lastInterstitialTime));
            return false;
        }
        return true;
    }

    static string Seconds(TimeSpan span) => span.TotalSeconds.ToString("0.#", CultureInfo.InvariantCulture);

    public bool HasInterstitial =>
        IsInitialized && m_enableInterstitials && m_mopubSettings is not null && m_adUnitToLoadedMapping[InterstitialKey];

    AdState CanShowInterstitialInternal()
    {
        if (!m_enableInterstitials) return AdState.unknown;
        if (HasInterstitial) return IsConnected ? AdState.success : AdState.no_internet;
        if (m_mopubSettings is not null && !m_adUnitToRequestedMapping[InterstitialKey]) RequestInterstitial();
        Logger.LogWarning("No interstitials");
        return AdState.no_fill;
    }

    /// <summary>Whether an interstitial may be shown now. Not a pure query: with none loaded it asks for one.</summary>
    public bool CanShowInterstitial => CheckInterTimeouts() && CanShowInterstitialInternal() == AdState.success;

    /// <summary>Shows an interstitial and runs <paramref name="closeCallback"/> when it is dismissed, or at once when none may be shown.</summary>
    public void ShowInterstitial(Action? closeCallback)
    {
        Logger.Log("ShowInterstitial");
        if (!CheckInterTimeouts())
        {
            closeCallback?.Invoke();
            return;
        }
        var state = CanShowInterstitialInternal();
        if (state == AdState.success)
        {
            InterstitialShowCallback?.Invoke(m_interstitialState);
            m_adUnitCallbacksMapping[InterstitialKey] = new CallbacksData { CloseCallback = closeCallback };
            Sdk.ShowInterstitialAd(InterstitialKey);
            return;
        }
        closeCallback?.Invoke();
        InterstitialShowCallback?.Invoke(state == AdState.no_fill ? m_interstitialState : state.Name());
    }

    // ---- rewarded video ----

    public bool HasRewarded =>
        IsInitialized && m_enableRewardedVideos && m_mopubSettings is not null && Sdk.HasRewardedVideo(RewardedKey);

    AdState CanShowRewardInternal()
    {
        if (!m_enableRewardedVideos) return AdState.unknown;
        if (HasRewarded)
        {
            if (IsConnected) return AdState.success;
            Logger.LogWarning("No internet connection");
            return AdState.no_internet;
        }
        if (m_mopubSettings is not null && !m_adUnitToRequestedMapping[RewardedKey]) RequestReward();
        Logger.LogWarning("No rewards");
        return AdState.no_fill;
    }

    public bool CanShowReward => CanShowRewardInternal() == AdState.success;

    /// <summary>
    /// Shows a rewarded video: <paramref name="rewardCallback"/> runs when the reward is earned,
    /// <paramref name="closeCallback"/> when the video closes (earned or not). When none can be shown, neither runs.
    /// </summary>
    public void ShowRewarded(Action? rewardCallback, Action? closeCallback)
    {
        Logger.Log("ShowRewardedVideo");
        var state = CanShowRewardInternal();
        if (state != AdState.success)
        {
            InterstitialShowCallback?.Invoke(state.Name());
            return;
        }
        m_isInterOrRewarded = true;
        EnableBannerRefresh(false);
        m_adUnitCallbacksMapping[RewardedKey] = new CallbacksData { RewardedCallback = rewardCallback, CloseCallback = closeCallback };
        Sdk.ShowRewardedVideo(RewardedKey);
    }
}
