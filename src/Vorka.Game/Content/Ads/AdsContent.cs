/*
 * Sets up the run's house advertisements and draws the panel they appear on. Install registers the
 * handler and reward templates, publishes a configuration built from them, and gives the world an
 * SDK that receives BuildView as its way to make a panel. AddController and PlaceMenuButton are
 * separate steps: one makes the controller object, the other puts a rewarded advertisement's
 * button on the menu canvas. The parts are tied together by shared names: the placement ids, the
 * provider value, and the settings key that the reward template is given and the menu button
 * checks.
 */
using System.Numerics;
using Raylib_cs;
using Vorka.Engine;
using Vorka.Engine.UI;

namespace Vorka.Game.Content;

/// <summary>
/// The run's advertising: the configuration (our own house advertisements, served offline), the handler
/// and reward templates, the SDK, and the panel an advertisement is shown on.
/// </summary>
public static class AdsContent
{
    public const string HandlerTemplate = "ads-handler-house";
    public const string NoAdsRewardTemplate = "ads-reward-noads";
    public const string ApplicationId = "vorka-house-ads";
    public const string MenuInterstitial = "menu-interstitial";
    /// <summary>
    /// Names the rewarded placement in Configuration and is also the ID that PlaceMenuButton gives
    /// its button, so both must go on using this one constant.
    /// </summary>
    public const string NoAdsPlacement = "no-ads";
    /// <summary>Every second time the main menu opens (the first time a new player sees it stays clean).</summary>
    public const int MenuInterstitialRate = 2;

    /// <summary>What the house advertisements show: the game's own modes and the way to switch them off.</summary>
    public static readonly System.Collections.Immutable.ImmutableArray<(string Title, string Text, Color Color)> Creatives =
    [
        ("Host your own match", "Host on the local network or online, and friends find it in the match list.", new Color(64, 132, 190, 255)),
        ("Play against bots", "Single player fills the island with up to 99 bots. How long can you last?", new Color(190, 112, 52, 255)),
        ("Tired of these?", "Watch one advertisement to its end from the menu's\n\"No more ads\" button, and they are gone for good.", new Color(92, 150, 88, 255)),
    ];

    public static void Install(World world)
    {
        world.Templates.Register(HandlerTemplate, o => o.Add<NimboADS>());
        var noAds = world.Templates.Register(NoAdsRewardTemplate, o =>
        {
            // The same key is read by PlaceMenuButton, where a value above 0 keeps the button off
            // the menu.
            o.Add<noAdsScript>().settingKeyToSet = BasicAdsController.NoAdsKey;
            var thanks = o.Add<rewardScript>();
            thanks.rewardString = "no more advertisements";
            thanks.rewardAmount = 1;
        });
        // The handler is looked up by name here, so its registration must come first; the reward
        // template is passed on directly from Register.
        BasicAds.Publish(world, BasicAds.ResourceName, Configuration(world.Templates.Get(HandlerTemplate), noAds));
        // InMatch is a lambda, so the match state is read whenever it is called and not frozen at
        // install time.
        AdsSdk.Set(world, new HouseAdsSdk(world, BuildView) { InMatch = () => Vorka.NetworkGameplay.Alive() });
    }

    /// <summary>
    /// The braces without "new" add to the collections that BasicAds and its parts already hold;
    /// they do not replace them, so those collections must exist once the objects are constructed.
    /// </summary>
    public static BasicAds Configuration(Template handler, Template noAdsReward) => new()
    {
        _availableProviders = { Provider.NIMBO_ADS },
        _providers =
        {
            new Adprovider
            {
                _provider = Provider.NIMBO_ADS,
                _supportedSystems = { Systems.Windows, Systems.OSX },
                _supportedFormats = { ADFormat.INTERSTITIAL, ADFormat.REWARDED },
                _ids = { ApplicationId },
                _handlerClass = handler,
                _placements =
                {
                    new AdvertisementPlacement
                    {
                        id = MenuInterstitial, _format = ADFormat.INTERSTITIAL,
                        _occurenceScene = GameContent.MainMenuScene, _occurenceRate = MenuInterstitialRate,
                    },
                    // Only from its button: a rate of 0 never matches a scene load.
                    new AdvertisementPlacement
                    {
                        id = NoAdsPlacement, _format = ADFormat.REWARDED, _occurenceScene = GameContent.MainMenuScene,
                        _occurenceRate = 0, _reward = noAdsReward,
                    },
                },
            },
        },
    };

    /// <summary>The controller of the run, made once with the long-lived managers.</summary>
    public static void AddController(World world) => world.CreateObject("Ads").Add<BasicAdsController>();

    /// <summary>The menu's "No more ads" button, unless the player already switched them off.</summary>
    public static void PlaceMenuButton(SceneObject canvas)
    {
        // Missing settings count as 0, so the button is then placed. The key is read only at this
        // moment: a later change does not take away a button already made here.
        if ((canvas.World.Settings?.GetInt(BasicAdsController.NoAdsKey) ?? 0) > 0) return;
        // The click action is left empty; the advertisement to show is named on the
        // RewardedADButton added below.
        var button = UiKit.Button(canvas, "NoAds", "No more ads", new Vector2(1, 1), new Vector2(-100, -30), new Vector2(170, 34), () => { }, 18);
        var rewarded = button.Owner.Add<RewardedADButton>();
        rewarded.provider = Provider.NIMBO_ADS;
        rewarded.ID = NoAdsPlacement;
    }

    private static readonly Color Backdrop = new(6, 8, 12, 215);
    private static readonly Color Card = new(24, 28, 38, 250);

    /// <summary>The full-screen panel of one advertisement, over everything and answering only to itself.</summary>
    public static HouseAdView BuildView(World world)
    {
        var canvas = UiKit.Canvas(world, "HouseAd", sortOrder: 1000);
        canvas.KeepAcrossScenes();
        canvas.Add<UiModal>();
        var view = canvas.Add<HouseAdView>();
        var shade = UiKit.Box(canvas, "Shade", UiKit.Centre, Vector2.Zero, Vector2.Zero, Backdrop);
        shade.Rect.Stretch();

        UiKit.Box(canvas, "Card", UiKit.Centre, Vector2.Zero, new Vector2(720, 420), Card);
        // At 230 high and centred on -95, the band runs from -210 to 20, so its top edge meets
        // that of the 420-high card.
        var band = UiKit.Box(canvas, "Band", UiKit.Centre, new Vector2(0, -95), new Vector2(720, 230), Color.Gray);
        var title = UiKit.Text(canvas, "Title", "", UiKit.Centre, new Vector2(0, -130), new Vector2(680, 70), 46);
        var text = UiKit.Text(canvas, "Text", "", UiKit.Centre, new Vector2(0, -55), new Vector2(640, 80), 22);
        UiKit.Text(canvas, "Label", "Advertisement", UiKit.Centre, new Vector2(-290, -195), new Vector2(130, 24), 15,
                   UiAlign.Left, new Color(255, 255, 255, 200));
        var info = UiKit.Text(canvas, "Info", "", UiKit.Centre, new Vector2(0, 60), new Vector2(640, 30), 20, color: new Color(220, 220, 220, 255));
        UiKit.Box(canvas, "BarBack", UiKit.Centre, new Vector2(0, 95), new Vector2(600, 10), new Color(70, 74, 86, 255));
        // Starts with no width at x = -300, the left end of the 600-wide bar behind it.
        var bar = UiKit.Box(canvas, "Bar", UiKit.Centre, new Vector2(-300, 95), new Vector2(0, 10), UiKit.TitleColor);
        var close = UiKit.Button(canvas, "Close", "", UiKit.Centre, new Vector2(0, 160), new Vector2(260, 46), () => view.Close());

        // Fills the whole panel from the view's current state on each change; until the first one
        // the band is grey and the title and text are empty.
        view.Changed += v =>
        {
            // The remainder wraps the number round the list: with three creatives, 4 shows index
            // 1. It must not be negative, since the remainder would then be negative too.
            var (t, body, color) = Creatives[v.Creative % Creatives.Length];
            band.Color = color;
            title.Text = t;
            text.Text = body;
            // A length of 0 counts as fully elapsed, which avoids dividing by zero.
            float share = v.Length > 0 ? v.Elapsed / v.Length : 1;
            // The pivot at the left edge makes the bar grow rightwards only: 5 of 20 seconds gives
            // a share of 0.25 and a width of 150, from -300 to -150.
            bar.Rect.Place(UiKit.Centre, new Vector2(-300, 95), new Vector2(600 * share, 10), new Vector2(0, 0.5f));
            // Rounded up, so 4.2 seconds left reads as 5 and 0 appears only when no time remains.
            int left = (int)MathF.Ceiling(v.Length - v.Elapsed);
            if (v.Rewarded)
            {
                info.Text = v.Done ? "Watched. Thank you!" : $"Watch to the end for your reward: {left} s";
                close.Label = v.Done ? "Collect reward" : "Skip (no reward)";
            }
            else
            {
                info.Text = v.Done ? "" : $"You can close this in {left} s";
                close.Label = v.Done ? "Close" : $"Close in {left}";
                // Only this branch locks the button until the end; a rewarded advertisement may be
                // left early, at the cost its label states.
                close.Interactable = v.Done;
            }
        };
        return view;
    }
}
