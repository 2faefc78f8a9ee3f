using Quintora.Engine.Input;
using Quintora.Engine.Scene;
using Quintora.Engine.Widgets;

namespace Quintora.Platform.Ads;

/// <summary>
/// What the network puts on screen: a root object over the whole canvas in its own draw layer, above
/// the game, holding the two cards, and the banner strip in a layer of its own under the game's dialogs. The root itself takes no input; a shown card does.
/// </summary>
internal sealed class AdOverlay
{
    readonly SimulatedAdNetwork _network;
    AdCard? _shown;

    public AdOverlay(Scene scene, SimulatedAdNetwork network)
    {
        _network = network;
        var kit = Kit = new AdViewKit(scene.Engine, network.Settings);
        // Every advertiser's picture is made now, so no ad shown later makes one.
        foreach (var advertiser in AdCreatives.Advertisers) kit.Icon(advertiser.IconCodepoint);
        Root = scene.CreateRoot("AdNetwork");
        Root.Stretch();
        Root.AddComponent<DrawLayer>().SortingOrder = SimulatedAdNetwork.SortingOrder;
        Root.AddComponent(new Driver(this));
        Banner = new BannerView(scene.Engine, kit, Root, network.OnBannerClicked);
        Interstitial = new InterstitialCard(kit, Root, network.OnCardClosed, network.OnCardClicked);
        Rewarded = new RewardedCard(kit, Root, network.OnCardClosed, network.OnCardClicked);
        // The countdown texts are made now, so the first card shown makes none.
        Interstitial.Prepare(network.Settings.InterstitialSeconds);
        Rewarded.Prepare(network.Settings.RewardedSeconds);
    }

    public SceneObject Root { get; }
    public AdViewKit Kit { get; }
    public BannerView Banner { get; }
    public InterstitialCard Interstitial { get; }
    public RewardedCard Rewarded { get; }

    public void Show(SimulatedAdNetwork.FullscreenSlot slot)
    {
        _shown?.Hide();
        if (slot.Format == SimulatedAdNetwork.AdFormat.Interstitial)
        {
            Interstitial.Prepare(_network.Settings.InterstitialSeconds);
            _shown = Interstitial;
        }
        else
        {
            Rewarded.Prepare(_network.Settings.RewardedSeconds);
            _shown = Rewarded;
        }
        _shown.Show(slot.Creative!);
        _shown.Tick(Root.Scene.Engine.Clock.Time, 0, _network.ShowingSecondsLeft);
        // The game below hears no keys while a card covers it.
        Root.Scene.Engine.Keys.Captor = this;
    }

    public void Hide()
    {
        _shown?.Hide();
        _shown = null;
        var keys = Root.Scene.Engine.Keys;
        if (ReferenceEquals(keys.Captor, this)) keys.Captor = null;
    }

    public void Tick(double time)
    {
        Banner.Tick();
        if (_shown is null) return;
        _shown.Tick(time, _network.ShowingProgress, _network.ShowingSecondsLeft);
        // Back closes a card once its close button is there, as a player would tap it.
        var keys = Root.Scene.Engine.Keys;
        if (keys.WasPressedFor(this, Key.Escape) && _shown.Close.ActiveInHierarchy)
        {
            keys.Consume(Key.Escape);
            _shown.Close.GetComponent<Button>()?.Press();
        }
    }

    /// <summary>Runs the network once a frame, for as long as the scene lives.</summary>
    sealed class Driver(AdOverlay overlay) : Component
    {
        protected override void Update() => overlay._network.Tick();
    }
}
