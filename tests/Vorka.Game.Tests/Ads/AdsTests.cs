/*
 * Boots the whole game in a windowless harness and checks when advertisements appear, when they
 * may be closed and what they leave in the settings. Boot starts a world on a settings file in a
 * temporary folder, so a second Boot in the same test reads what the first one stored. LoadMenu
 * and CloseShowing then drive scene loads and the panel step by step, with calls into the game
 * made inside h.Enter(). Results are read from the SDK's Showing, the stored integers and the
 * harness's log. Boot itself counts as one menu load, so the first LoadMenu of a fresh test is the
 * second.
 */
using Vorka.Engine;
using Vorka.Game.Content;
using Vorka.Testing;

namespace Vorka.Game.Tests.Ads;

public class AdsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so every test gets its own folder and its
    /// counters start afresh.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("vorka-ads-").FullName;
    private string SettingsFile => Path.Combine(_dir, "settings.db");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The count passed in includes the present load: a rate of 3 shows at counts 3 and 6 but not
    /// at 1 or 7. Scene names are compared with regard to case, so "MainMenu" does not match
    /// "mainmenu".
    /// </summary>
    [Theory]
    // all scenes: whatever the scene, rate and count
    [InlineData(true, "other", 7, "level", 1, true)]
    [InlineData(true, "other", 0, "level", 3, true)]
    // every n-th load of the named scene
    [InlineData(false, "mainmenu", 1, "mainmenu", 1, true)]
    [InlineData(false, "mainmenu", 3, "mainmenu", 1, false)]
    [InlineData(false, "mainmenu", 3, "mainmenu", 3, true)]
    [InlineData(false, "mainmenu", 3, "mainmenu", 6, true)]
    [InlineData(false, "mainmenu", 3, "mainmenu", 7, false)]
    [InlineData(false, "mainmenu", 1, "island", 1, false)]
    [InlineData(false, "MainMenu", 1, "mainmenu", 1, false)]
    // a rate of 0 or below never shows
    [InlineData(false, "mainmenu", 0, "mainmenu", 1, false)]
    [InlineData(false, "mainmenu", -2, "mainmenu", 2, false)]
    public void Placement_rules(bool allScenes, string boundTo, int rate, string loaded, int loadCount, bool shown)
    {
        var placement = new AdvertisementPlacement { _onAllScenes = allScenes, _occurenceScene = boundTo, _occurenceRate = rate };
        Assert.Equal(shown, BasicAdsController.Matches(placement, loaded, loadCount));
    }

    /// <summary>
    /// The caller disposes the harness. RequireWindow is turned off before the first step because
    /// the harness has no window, and with it on a request to show fails. Two steps bring the game
    /// to its main menu.
    /// </summary>
    private WorldHarness Boot()
    {
        var h = new WorldHarness();
        GameBoot.Start(h.World, SettingsFile);
        Sdk(h).RequireWindow = false;
        h.Step(2);
        Assert.Equal(GameContent.MainMenuScene, h.World.Scenes.ActiveSceneName);
        return h;
    }

    private static HouseAdsSdk Sdk(WorldHarness h) => (HouseAdsSdk)AdsSdk.For(h.World)!;
    private static int Stored(WorldHarness h, string key) => h.World.Settings!.GetInt(key);
    private const string MenuCounter = BasicAdsController.SceneCounterPrefix + GameContent.MainMenuScene;

    /// <summary>
    /// The load is requested with the world entered; two steps then pass before a caller reads the
    /// counter or Showing.
    /// </summary>
    private static void LoadMenu(WorldHarness h)
    {
        using (h.Enter()) h.World.Scenes.Load(GameContent.MainMenuScene);
        h.Step(2);
    }

    /// <summary>
    /// Close returns false until InterstitialCloseAfter has passed, hence the wait of 0.1 s beyond
    /// it. The step afterwards lets the SDK clear Showing.
    /// </summary>
    private static void CloseShowing(WorldHarness h)
    {
        h.StepSeconds(HouseAdsSdk.InterstitialCloseAfter + 0.1);
        using (h.Enter()) Assert.True(Sdk(h).Showing!.Close());
        h.Step();
    }

    [Fact]
    public void The_menu_interstitial_comes_every_second_menu_load_counted_across_restarts_until_no_ads_is_set()
    {
        using (var h = Boot())
        {
            // Boot's own menu load is number 1 and brings nothing; number 2 is the first that is
            // due.
            Assert.Equal(1, Stored(h, MenuCounter));
            Assert.Null(Sdk(h).Showing);
            LoadMenu(h);
            Assert.Equal(2, Stored(h, MenuCounter));
            Assert.NotNull(Sdk(h).Showing);
            Assert.Contains("Show Nimbo Ads", h.Infos);
            CloseShowing(h);
        }
        // The first harness is disposed by now, so the count of 3 can only come from the settings
        // file.
        using (var h = Boot())
        {
            // The third load in all, the first of this run: no advertisement; the fourth brings one.
            Assert.Equal(3, Stored(h, MenuCounter));
            Assert.Null(Sdk(h).Showing);
            LoadMenu(h);
            Assert.NotNull(Sdk(h).Showing);
            CloseShowing(h);

            h.World.Settings!.SetInt(BasicAdsController.NoAdsKey, 1);
            LoadMenu(h);
            LoadMenu(h);
            // Two more loads leave the counter at 4: with the switch set, loads are not even
            // counted, let alone answered with an advertisement.
            Assert.Equal(4, Stored(h, MenuCounter));
            Assert.Null(Sdk(h).Showing);
        }
    }

    [Fact]
    public void A_scene_named_like_a_stored_key_counts_apart_from_it()
    {
        using var h = Boot();
        // If counters were stored under the bare scene name, loading this scene once would write 1
        // to the no-ads key and switch advertisements off. The prefix keeps the two apart.
        h.World.Scenes.Register(BasicAdsController.NoAdsKey, _ => { });
        using (h.Enter()) h.World.Scenes.Load(BasicAdsController.NoAdsKey);
        h.Step();
        Assert.Equal(0, Stored(h, BasicAdsController.NoAdsKey));
        Assert.Equal(1, Stored(h, BasicAdsController.SceneCounterPrefix + BasicAdsController.NoAdsKey));
    }

    [Fact]
    public void An_interstitial_closes_only_after_its_time_and_never_shows_in_a_match()
    {
        using var h = Boot();
        bool inMatch = false;
        // The lambda captures the local variable, so setting inMatch later changes what the SDK is
        // told from then on.
        Sdk(h).InMatch = () => inMatch;
        LoadMenu(h);
        var view = Sdk(h).Showing!;
        // One second short of the limit Close is refused and the panel stays open; the further 1.1
        // s puts it 0.1 s past the limit.
        h.StepSeconds(HouseAdsSdk.InterstitialCloseAfter - 1);
        using (h.Enter()) Assert.False(view.Close());
        Assert.True(view.IsOpen);
        h.StepSeconds(1.1);
        using (h.Enter()) Assert.True(view.Close());
        h.Step();
        Assert.Null(Sdk(h).Showing);
        Assert.Null(h.World.FindComponent<HouseAdView>());

        // A match that begins under the panel takes it away; in a match nothing shows.
        LoadMenu(h);
        // These are menu loads 3 and 4 of this world, and the fourth is due.
        LoadMenu(h);
        Assert.NotNull(Sdk(h).Showing);
        inMatch = true;
        h.Step(2);
        Assert.Null(Sdk(h).Showing);
        LoadMenu(h);
        LoadMenu(h);
        // Load 6 was due by its count, so only the match holds it back. The log line shows that a
        // request was made and found the SDK not ready.
        h.StepSeconds(6);
        Assert.Null(Sdk(h).Showing);
        Assert.Contains("Nimbo Ads is not ready....please wait", h.Infos);
    }

    [Fact]
    public void The_no_ads_reward_comes_only_from_a_video_watched_to_its_end()
    {
        using var h = Boot();
        var button = h.World.FindComponent<RewardedADButton>()!;

        using (h.Enter()) button.ButtonClicked();
        h.Step();
        var view = Sdk(h).Showing!;
        Assert.True(view.Rewarded);
        // Unlike an interstitial, a rewarded video can be closed before its end, but that counts
        // as skipped: no reward is stored and no notice appears.
        h.StepSeconds(HouseAdsSdk.RewardedLength - 1);
        using (h.Enter()) Assert.True(view.Close());
        h.Step(3);
        Assert.Contains("The ad was skipped before reaching the end.", h.Infos);
        Assert.Equal(0, Stored(h, BasicAdsController.NoAdsKey));
        Assert.Null(h.World.FindComponent<noAdsScript>());

        using (h.Enter()) button.ButtonClicked();
        h.Step();
        view = Sdk(h).Showing!;
        // Done turns true only once the full length has passed, and closing after that grants the
        // reward.
        h.StepSeconds(HouseAdsSdk.RewardedLength + 0.1);
        Assert.True(view.Done);
        using (h.Enter()) Assert.True(view.Close());
        h.Step(2);
        Assert.Contains("The ad was successfully shown.", h.Infos);
        Assert.Contains("Reward : no more advertisements  with an amount of 1 received", h.Infos);
        Assert.Equal(1, Stored(h, BasicAdsController.NoAdsKey));
        Assert.NotNull(h.World.FindComponent<noAdsScript>());
        // The notice takes itself away again within 1.1 s.
        h.StepSeconds(1.1);
        Assert.Null(h.World.FindComponent<noAdsScript>());

        // Switched off, the menu no longer offers the button and no scene load asks for advertisements.
        LoadMenu(h);
        Assert.Null(h.World.FindComponent<RewardedADButton>());
        Assert.Null(Sdk(h).Showing);
    }

    [Fact]
    public void A_rewarded_video_that_cannot_show_fails_and_grants_nothing()
    {
        using var h = Boot();
        Sdk(h).RequireWindow = true; // the harness has no window
        // Announced before the request, since the error is logged during the steps that follow it.
        h.ExpectError("The ad failed to be shown.");
        using (h.Enter()) BasicAdsController.instance!.ShowRewardedAd(Provider.NIMBO_ADS, AdsContent.NoAdsPlacement);
        h.StepSeconds(6);
        Assert.Contains("The ad failed to be shown.", h.Errors);
        Assert.Equal(0, Stored(h, BasicAdsController.NoAdsKey));
    }

    [Fact]
    public void Odd_configurations_warn_instead_of_failing()
    {
        using var h = Boot();
        BasicAdsController controller;
        using (h.Enter()) controller = BasicAdsController.instance!;
        var handler = controller.Handlers[Provider.NIMBO_ADS];
        // The placement can be found by its id but carries no reward, which is a different case
        // from an unknown id.
        handler._providerData!._placements.Add(new AdvertisementPlacement { id = "empty", _format = ADFormat.REWARDED });
        using (h.Enter())
        {
            controller.ShowRewardedAd(Provider.NIMBO_ADS, "empty");
            controller.ShowRewardedAd(Provider.NIMBO_ADS, "nothing-by-this-name");
            controller.ShowInterstitial(Provider.ADMOB);
        }
        h.Step();
        // Each of the three calls must leave its own warning, so one bad request does not hide the
        // next.
        var warnings = h.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToList();
        Assert.Contains(warnings, w => w.Contains("'empty' has no reward"));
        Assert.Contains(warnings, w => w.Contains("no placement 'nothing-by-this-name'"));
        Assert.Contains(warnings, w => w.Contains("no handler for ADMOB"));

        // A second controller (a scene that brings its own) removes itself; the first keeps its handlers.
        using (h.Enter()) h.World.CreateObject("Ads again").Add<BasicAdsController>();
        h.Step();
        // The instance is read with the world entered, and it must still be the very object taken
        // at the start.
        using (h.Enter()) Assert.Same(controller, BasicAdsController.instance);
        Assert.Single(h.World.FindComponents<BasicAdsController>());
        Assert.Single(h.World.FindComponents<NimboADS>());
    }
}
