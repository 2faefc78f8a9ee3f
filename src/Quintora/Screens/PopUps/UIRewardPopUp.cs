using System.Globalization;
using Quintora.Ads;
using Quintora.Core;
using Quintora.Core.Signals;
using Quintora.Engine.Input;
using Quintora.Engine.Scene;
using Quintora.Engine.Signals;
using Quintora.Engine.Timing;
using Quintora.Engine.Widgets;
using Quintora.Persistence;

namespace Quintora.Screens.PopUps;

using Settings = Quintora.Persistence.Settings;

/// <summary>
/// The reward offer: a rewarded video for the caller, at once when one is ready; otherwise a waiting
/// pop-up for "waiting_for_advertising" seconds that takes a video the moment one loads, and after the
/// wait the video if there is one by then, else an interstitial after which the reward is granted all the
/// same. Closing the waiting pop-up gives up: nothing is granted and neither callback runs.
/// </summary>
public sealed class UIRewardPopUp : UIPopUp
{
    /// <summary>The wait when "waiting_for_advertising" cannot be read.</summary>
    public const float DefaultWaitSeconds = 5f;

    readonly AdsManager _adsManager;
    readonly Action<OnLoadedRewardSignal> _onLoadedReward;
    // The offer's own callbacks, and the ones handed to the ads, made once: they call the offer's.
    Action? _offeredReward, _offeredClose;
    readonly Action _rewardCallback, _closeCallback, _fallbackDone;
    // The wait is kept with the pop-up and run again on a handle made with it, so an offer in play makes nothing.
    readonly WaitThen _waitingSteps;
    Routine? _waiting, _waitingHandle;
    bool _listening;

    public UIRewardPopUp(SignalBus signalBus, AdsManager adsManager) : base(signalBus)
    {
        _adsManager = adsManager;
        _onLoadedReward = _ => OnLoadedReward();
        _rewardCallback = () =>
        {
            _offeredReward?.Invoke();
            OnRewardCompleted();
        };
        _closeCallback = () =>
        {
            _offeredClose?.Invoke();
            Hide();
        };
        _fallbackDone = () =>
        {
            _rewardCallback();
            _closeCallback();
        };
        _waitingSteps = new WaitThen(WaitingOver);
    }

    public Button? _closeBtn { get; set; }

    /// <summary>The waiting animation; runs only while the pop-up waits.</summary>
    public Component? _progressAnimator { get; set; }

    /// <summary>The pop-up waits for a video to load.</summary>
    public bool IsWaiting => _waiting is { IsRunning: true };

    protected override void Awake()
    {
        base.Awake();
        _waitingHandle = ReserveRoutine();
        _closeBtn?.OnClick.AddListener(Hide);
        if (_progressAnimator is not null) _progressAnimator.Enabled = false;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _closeBtn?.OnClick.RemoveListener(Hide);
        StopListening();
    }

    // Back (Esc) closes the waiting pop-up, as its close button does.
    protected override void Update()
    {
        if (WasPressed(Key.Escape)) Hide();
    }

    /// <summary>
    /// Offers the reward: <paramref name="rewardCallback"/> runs once it is granted, <paramref name="closeCallback"/>
    /// when the video or the fallback is over. Either may be null. An offer already waiting is left to finish.
    /// </summary>
    public void ShowReward(Action? rewardCallback, Action? closeCallback)
    {
        if (IsWaiting) return;
        _offeredReward = rewardCallback;
        _offeredClose = closeCallback;
        if (_adsManager.IsExistReward)
        {
            _adsManager.ShowVideoIfAvailable(_rewardCallback, _closeCallback);
            return;
        }
        _waitingSteps.Begin(BeginWaiting());
        _waiting = _waitingHandle = StartRoutine(_waitingSteps, _waitingHandle);
    }

    // The wait is over and no video came meanwhile.
    void WaitingOver()
    {
        _waiting = null;
        // From here the decision is taken: a video loading later must not take it a second time.
        StopListening();
        Decide();
    }

    /// <summary>Shows the pop-up for the wait (or, with none, waits a frame).</summary>
    Wait BeginWaiting()
    {
        var waitingTime = WaitingTime();
        if (waitingTime <= 0) return Wait.NextFrame;
        _signalBus.Subscribe(_onLoadedReward);
        _listening = true;
        Show();
        if (_progressAnimator is not null) _progressAnimator.Enabled = true;
        return Wait.Seconds(waitingTime);
    }

    static float WaitingTime()
    {
        if (float.TryParse(RemoteValues.GetText(GameConfig.WAITING_FOR_ADVERTISING), NumberStyles.Float,
                CultureInfo.InvariantCulture, out var seconds))
            return seconds;
        Debugging.LogWarning("UIRewardPopUp - Parse error waiting_for_advertising! Load default delay = 5 sec.");
        return DefaultWaitSeconds;
    }

    void OnLoadedReward()
    {
        if (!_listening) return;
        Hide();
        Decide();
    }

    void Decide()
    {
        if (_adsManager.IsExistReward)
        {
            _adsManager.ShowVideoIfAvailable(_rewardCallback, _closeCallback);
            return;
        }
        _adsManager.ShowInterstitial(_fallbackDone);
    }

    void OnRewardCompleted()
    {
        Settings.WatchedRewardedsCount = (byte)(Settings.WatchedRewardedsCount + 1);
        Settings.ResidueRevive -= 1;
    }

    /// <summary>Stops the waiting too: after this nothing of the offer runs unless a video or fallback already started.</summary>
    public override void Hide()
    {
        base.Hide();
        StopListening();
        if (_progressAnimator is not null) _progressAnimator.Enabled = false;
        if (_waiting is not null)
        {
            StopRoutine(_waiting);
            _waiting = null;
        }
    }

    void StopListening()
    {
        if (!_listening) return;
        _listening = false;
        _signalBus.TryUnsubscribe(_onLoadedReward);
    }
}
