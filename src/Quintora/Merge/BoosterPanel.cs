using System.Collections;
using System.Globalization;
using Quintora.Ads;
using Quintora.Analytics;
using Quintora.Core.Signals;
using Quintora.Device;
using Quintora.Engine.Layout;
using Quintora.Engine.Rendering;
using Quintora.Engine.Scene;
using Quintora.Engine.Signals;
using Quintora.Engine.Text;
using Quintora.Engine.Timing;
using Quintora.Engine.Tweening;
using Quintora.Engine.Widgets;
using Quintora.Persistence;
using Quintora.Screens.PopUps;
using Quintora.Screens.GamePanel;

namespace Quintora.Merge;

/// <summary>
/// The row of booster buttons that goes with the board: the swap (exchange a tile with a neighbour) and
/// the bomb (remove one tile). It holds the active booster, shows the stocks ("AD" once a stock is spent,
/// when a rewarded video refills it), dims and locks what cannot be used, and picks the two tiles of a
/// swap. The board asks it at every tap which booster is active.
/// <para>
/// Lifecycle: it wakes after the board (it needs <see cref="Board.runtime"/>) and then puts every booster
/// away, wires its buttons, shows the stocks, listens for loaded videos and hides the buttons that the
/// remote switches turn off. Each time it becomes active it takes the banner's height. On a first run the
/// board hides it until the tutorial is over.
/// </para>
/// </summary>
public sealed class BoosterPanel : Component
{

    /// <summary>What a stock label shows once the stock is spent: a rewarded video gives one more.</summary>
    public const string AdText = "AD";

    // Time over which the tiles dim when a swap's first tile is picked, and come back.
    const float DimTime = 0.5f, UndimTime = 1f;

    readonly SignalBus _signalBus;
    readonly AdsManager _adsManager;
    readonly AnalyticsManager _analyticsManager;
    readonly Item?[] _switchItems = new Item?[4];
    readonly Action _onRewardExist;
    readonly Action _onBomb, _onSwitch, _onEmpty;
    readonly Action _onBombReward, _onSwitchReward, _onVideoClosed;
    readonly Action _onEndTurn, _onStartGame;
    bool _wired;

    public BoosterPanel(SignalBus signalBus, AdsManager adsManager, AnalyticsManager analyticsManager)
    {
        _signalBus = signalBus;
        _adsManager = adsManager;
        _analyticsManager = analyticsManager;
        _onRewardExist = OnRewardExist;
        _onBomb = SetBoombMode;
        _onSwitch = SetSwitchMode;
        _onEmpty = SetEmptyMode;
        _fit = new HeightFit(this);
        // The panel first wakes in play, after the first run's tutorial: its routine's handle is made with it.
        _fitRoutine = ReserveRoutine();
        _onBombReward = () => Rewarded(Booster.Bomb);
        _onSwitchReward = () => Rewarded(Booster.Switch);
        _onVideoClosed = static () => GamePanelScript.IsRewarderExit = false;
        _onEndTurn = () => ShowRow(false);
        _onStartGame = () => ShowRow(true);
    }

    // ---- the view (set by the scene) ----

    public Button? BoombMode { get; set; }
    public Button? SwitchMode { get; set; }
    /// <summary>Puts the active booster away.</summary>
    public Button? EmptyMode { get; set; }

    public Image? BombIcon { get; set; }
    public Image? SwitchIcon { get; set; }
    /// <summary>Picture 0: usable; picture 1: not usable.</summary>
    public Sprite?[] BoombSprites { get; set; } = [];
    /// <summary>Picture 0: usable; picture 1: not usable.</summary>
    public Sprite?[] SwitchSprites { get; set; } = [];

    public Label? BombNum { get; set; }
    public Label? SwitchNum { get; set; }

    /// <summary>Shown while a booster is active.</summary>
    public Image? BackLock { get; set; }
    /// <summary>Shown over the bomb while the swap is active.</summary>
    public Image? BombLock { get; set; }
    /// <summary>Shown over the swap while the bomb is active.</summary>
    public Image? SwitchLock { get; set; }

    /// <summary>The mode captions: entry 0 for the bomb, entry 1 for the swap.</summary>
    public Label?[] ModeText { get; set; } = new Label?[2];

    /// <summary>The row that holds the buttons; frozen, then given the banner's height.</summary>
    public HorizontalLayoutGroup? LayoutGroup { get; set; }

    /// <summary>Shown on the bomb's button while the bomb is active, and on the swap's while the swap is.</summary>
    public SceneObject? BombArmed { get; set; }
    public SceneObject? SwitchArmed { get; set; }

    /// <summary>Put over a swap's first pick, so it reads as picked while the tiles that cannot be picked are dimmed.</summary>
    public SceneObject? PickMarker { get; set; }

    /// <summary>Under a spent booster's icon: a video will play first, or none is ready.</summary>
    public Label? BombVideo { get; set; }
    public Label? SwitchVideo { get; set; }

    /// <summary>The whole row; it goes when a game ends, so the game-over board shows no stocks as if play went on.</summary>
    public FadeGroup? RowGroup { get; set; }

    public const string VideoText = "<sprite=0> Video", NoVideoText = "No video";
    const float RowFadeTime = 0.3f;

    // ---- state ----

    /// <summary>The active booster; it changes through <see cref="ActivateBoost"/>.</summary>
    public Booster CurBooster { get; private set; }

    /// <summary>The first tile picked for a swap.</summary>
    public Item? switchItem1 { get; private set; }
    /// <summary>The second tile picked for a swap: the pair is complete.</summary>
    public Item? switchItem2 { get; private set; }
    /// <summary>The first pick's neighbours up, down, left and right; null where the board ends.</summary>
    public IReadOnlyList<Item?> switchItems => _switchItems;

    /// <summary>Whether a booster is active and the panel shows it (the lock pictures are on).</summary>
    public bool IsLockMode => BackLock is { Owner.ActiveSelf: true };

    static Board? Board => Board.runtime;

    // ---- lifecycle ----

    /// <summary>
    /// Hooks the buttons up and makes room for the signals the panel subscribes to when it wakes: the scene
    /// does it as it builds the panel, which first wakes in play, after the first run's tutorial.
    /// </summary>
    public void Wire()
    {
        if (_wired) return;
        BoombMode?.OnClick.AddListener(_onBomb);
        SwitchMode?.OnClick.AddListener(_onSwitch);
        EmptyMode?.OnClick.AddListener(_onEmpty);
        _signalBus.Reserve<OnLoadedRewardSignal>(1);
        _signalBus.Reserve<EndTurnSignal>(1);
        _signalBus.Reserve<StartGame>(1);
        _wired = true;
    }

    protected override void Awake()
    {
        ActivateBoost(Booster.None);
        Wire();
        UpdateCountView();
        _signalBus.Subscribe<OnLoadedRewardSignal>(_onRewardExist);
        _signalBus.Subscribe<EndTurnSignal>(_onEndTurn);
        _signalBus.Subscribe<StartGame>(_onStartGame);
        BoombMode?.Owner.SetActive(RemoteValues.GetInt(GameConfig.BOMB_BOOSTER_ENABLE) > 0);
        SwitchMode?.Owner.SetActive(RemoteValues.GetInt(GameConfig.CHANGE_BOOSTER_ENABLE) > 0);
    }

    protected override void OnEnable()
    {
        // Enabled again before the last fit ended: that one gives way to this.
        if (_fitRoutine is { IsRunning: true }) StopRoutine(_fitRoutine);
        _fit.Begin();
        _fitRoutine = StartRoutine(_fit, _fitRoutine);
    }

    protected override void OnDestroy()
    {
        _signalBus.TryUnsubscribe<OnLoadedRewardSignal>(_onRewardExist);
        _signalBus.TryUnsubscribe<EndTurnSignal>(_onEndTurn);
        _signalBus.TryUnsubscribe<StartGame>(_onStartGame);
        if (!_wired) return;
        BoombMode?.OnClick.RemoveListener(_onBomb);
        SwitchMode?.OnClick.RemoveListener(_onSwitch);
        EmptyMode?.OnClick.RemoveListener(_onEmpty);
    }

    // ---- the buttons ----

    public void SetBoombMode() => Press(Booster.Bomb);

    public void SetSwitchMode() => Press(Booster.Switch);

    public void SetEmptyMode()
    {
        if (IsSwapRunning) return;
        ActivateBoost(Booster.None);
    }

    // The swap holds no turn lock while its tiles slide, so the buttons wait for it: putting the swap
    // away then would let it go unpaid.
    static bool IsSwapRunning => Board is { IsSwitchProcessing: true };

    void Press(Booster booster)
    {
        // A stock a pause stored back is spent already: it buys nothing until the move that spent it ends.
        if (IsSwapRunning || Board is { IsStockHeldBack: true }) return;
        if (StockOf(booster) != 0)
        {
            ActivateBoost(booster);
            return;
        }
        if (!_adsManager.IsExistReward) return;
        GamePanelScript.IsRewarderExit = true;
        _adsManager.ShowVideoIfAvailable(booster == Booster.Bomb ? _onBombReward : _onSwitchReward, _onVideoClosed);
    }

    // A video grants exactly one use, which the booster then consumes.
    void Rewarded(Booster booster)
    {
        ActivateBoost(booster);
        if (booster == Booster.Bomb) Settings.BoombBoosterCount += 1;
        else Settings.SwitchBoosterCount += 1;
        UpdateCountView();
        GamePanelScript.IsRewarderExit = false;
    }

    static int StockOf(Booster booster) => booster switch
    {
        Booster.Bomb => Settings.BoombBoosterCount,
        Booster.Switch => Settings.SwitchBoosterCount,
        _ => 0,
    };

    /// <summary>
    /// Takes up <paramref name="booster"/> when none is active; anything else (None, or any booster while one
    /// is active) puts the active one away and undoes a swap's picking.
    /// </summary>
    public void ActivateBoost(Booster booster)
    {
        if (booster != Booster.None && CurBooster == Booster.None)
        {
            RefreshVisible();
            Board?.StopHelpers();
            if (booster == Booster.Switch)
            {
                _analyticsManager.app_tap_change_buster();
                SetActiveBoomb(false);
                ShowCaption(1);
            }
            else
            {
                _analyticsManager.app_tap_remove_buster();
                SetActiveSwitch(false);
                ShowCaption(0);
            }
            CurBooster = booster;
            SetLockMode(true);
            return;
        }

        SetLockMode(false);
        CurBooster = Booster.None;
        RefreshVisible();
        ResetSwitch();
        ShowCaption(-1);
        Board?.RestartHelpers();
    }

    void SetLockMode(bool on)
    {
        BackLock?.Owner.SetActive(on);
        BombLock?.Owner.SetActive(on && CurBooster != Booster.Bomb);
        SwitchLock?.Owner.SetActive(on && CurBooster != Booster.Switch);
        BombArmed?.SetActive(on && CurBooster == Booster.Bomb);
        SwitchArmed?.SetActive(on && CurBooster == Booster.Switch);
    }

    void ShowRow(bool on)
    {
        if (RowGroup is not { } group) return;
        Engine.Tweens.Kill(group);
        group.ReceivesInput = on;
        Engine.Tweens.Fade(group, on ? 1 : 0, RowFadeTime);
    }

    void ShowPick(Item? tile)
    {
        if (PickMarker is not { } marker) return;
        marker.SetActive(tile is not null);
        if (tile is not null) marker.Position = tile.Owner.Position;
    }

    void ShowCaption(int index)
    {
        for (var i = 0; i < ModeText.Length; i++) ModeText[i]?.Owner.SetActive(i == index);
    }

    void ResetSwitch()
    {
        ShowPick(null);
        if (switchItem1 is not null)
        {
            switchItem1 = null;
            if (Board is { } board)
                foreach (var tile in board.Tiles()) tile.SetBoosterMode(UndimTime, false);
        }
        switchItem2 = null;
        Array.Clear(_switchItems);
    }

    // ---- the swap's pair ----

    /// <summary>
    /// Picks a tile for the swap: the first pick dims the board but for its neighbours; a neighbour then
    /// completes the pair (true) and brings the board back. Anything else is refused.
    /// </summary>
    public bool SetSwitchItem(Item tile)
    {
        if (Board is not { } board) return false;
        // A first pick dealt away by a new game is no pick.
        if (switchItem1 is null || switchItem1.IsRemoved)
        {
            switchItem1 = tile;
            switchItem2 = null;
            foreach (var t in board.Tiles()) t.SetBoosterMode(DimTime, true);
            var (row, column) = tile.Index;
            _switchItems[0] = board.GetItem(row - 1, column);
            _switchItems[1] = board.GetItem(row + 1, column);
            _switchItems[2] = board.GetItem(row, column - 1);
            _switchItems[3] = board.GetItem(row, column + 1);
            foreach (var neighbour in _switchItems) neighbour?.SetBoosterMode(UndimTime, false);
            ShowPick(tile);
            return false;
        }
        if (tile == switchItem1 || switchItem2 is not null || !IsNeighbour(tile)) return false;
        switchItem2 = tile;
        ShowPick(null);
        foreach (var t in board.Tiles()) t.SetBoosterMode(UndimTime, false);
        return true;
    }

    // By reference, as IndexOf would find a tile, without the default comparer its first use makes.
    bool IsNeighbour(Item tile)
    {
        foreach (var neighbour in _switchItems)
            if (ReferenceEquals(neighbour, tile)) return true;
        return false;
    }

    /// <summary>The active booster has acted: its stock goes down (never below 0) and it is put away.</summary>
    public void UseCurrent()
    {
        if (CurBooster == Booster.Bomb)
        {
            Settings.BoombBoosterCount = Math.Max(0, Settings.BoombBoosterCount - 1);
            _analyticsManager.app_use_remove_buster();
        }
        else if (CurBooster == Booster.Switch)
        {
            Settings.SwitchBoosterCount = Math.Max(0, Settings.SwitchBoosterCount - 1);
            _analyticsManager.app_use_change_buster();
        }
        UpdateCountView();
        ActivateBoost(Booster.None);
    }

    // ---- the display ----

    public void UpdateCountView()
    {
        if (SwitchNum is not null) SwitchNum.Text = StockText(Settings.SwitchBoosterCount);
        if (BombNum is not null) BombNum.Text = StockText(Settings.BoombBoosterCount);
        RefreshVisible();
    }

    static string StockText(int stock) => stock == 0 ? AdText : stock.ToString(CultureInfo.InvariantCulture);

    public void RefreshVisible()
    {
        ShowVideoNote(BombVideo, Settings.BoombBoosterCount);
        ShowVideoNote(SwitchVideo, Settings.SwitchBoosterCount);
        if (CurBooster != Booster.None)
        {
            SetActiveSwitch(CurBooster == Booster.Switch);
            SetActiveBoomb(CurBooster == Booster.Bomb);
            return;
        }
        SetActiveSwitch(true);
        SetActiveBoomb(true);
    }

    /// <summary>Shows the swap usable or not; its button stays clickable, so a second press puts it away.</summary>
    public void SetActiveSwitch(bool on)
    {
        // The stock answers first: the ad network is asked (and, without a video, sent for one) only when it must.
        var usable = on && (Settings.SwitchBoosterCount != 0 || _adsManager.IsExistReward);
        if (SwitchIcon is not null) SwitchIcon.Sprite = PictureOf(SwitchSprites, usable);
    }

    /// <summary>Shows the bomb usable and clickable, or not usable and not clickable.</summary>
    public void SetActiveBoomb(bool on)
    {
        var usable = on && (Settings.BoombBoosterCount != 0 || _adsManager.IsExistReward);
        if (BoombMode is not null) BoombMode.Interactable = usable;
        if (BombIcon is not null) BombIcon.Sprite = PictureOf(BoombSprites, usable);
    }

    void ShowVideoNote(Label? note, int stock)
    {
        if (note is null) return;
        note.Owner.SetActive(stock == 0);
        if (stock == 0) note.Text = _adsManager.IsExistReward ? VideoText : NoVideoText;
    }

    static Sprite? PictureOf(Sprite?[] pictures, bool usable)
    {
        var index = usable ? 0 : 1;
        return index < pictures.Length ? pictures[index] : null;
    }

    /// <summary>A video has loaded: the stocks' pictures may change, unless a booster is being used.</summary>
    public void OnRewardExist()
    {
        if (!IsLockMode) RefreshVisible();
    }

    // ---- the panel's height ----

    readonly HeightFit _fit;
    Routine? _fitRoutine;

    /// <summary>
    /// After the frame's end the layout is frozen, so setting its height moves no button; after the next,
    /// the height: the steps of a routine kept with the panel, run again each time it is enabled.
    /// </summary>
    sealed class HeightFit(BoosterPanel panel) : IEnumerator
    {
        int _step;
        HorizontalLayoutGroup? _layout;

        public object? Current { get; private set; }

        public void Begin() => (_step, _layout, Current) = (0, null, null);

        public bool MoveNext()
        {
            switch (_step)
            {
                case 0:
                    _step = 1;
                    Current = Wait.EndOfFrame;
                    return true;
                case 1:
                    if (panel.LayoutGroup is not { } layout) return Ended();
                    layout.Enabled = false;
                    _layout = layout;
                    _step = 2;
                    Current = Wait.EndOfFrame;
                    return true;
                case 2:
                    var rect = _layout!.Owner;
                    rect.SetSize(new System.Numerics.Vector2(rect.Size.X, BannerHeight(panel.Scene.Canvas)));
                    return Ended();
                default:
                    return false;
            }
        }

        bool Ended()
        {
            (_step, _layout, Current) = (3, null, null);
            return false;
        }

        public void Reset() => Begin();
    }

    /// <summary>The banner's height in canvas units, as the banner's place in the layout reserves it.</summary>
    public static float BannerHeight(CanvasScaler canvas) => UIAdsBanner.Height(canvas);
}
