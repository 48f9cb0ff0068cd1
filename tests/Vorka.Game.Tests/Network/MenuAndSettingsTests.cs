/*
 * Checks what the main menu, its dialogs and the host's lobby screen make of typed input, choices
 * and failures, down to the texts a player reads. No client world joins here: the rig's host world
 * is the player's machine, whether it hosts, plays alone or tries to join elsewhere. Tests fill in
 * fields and call the handlers inside In, then step the rig where the result needs a frame.
 * Answers from matchmaking and refused connections arrive in real time, outside the simulated
 * clock, so those tests wait with StepUntilExternal under a wall-clock limit.
 */
using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Engine.Net.Matchmaking;
using Vorka.Game.Tests.Match;
using Vorka.Game.Content;
using Vorka.Testing;
using static Vorka.Game.Tests.Network.LobbyFixture;

namespace Vorka.Game.Tests.Network;

public class MenuAndSettingsTests
{
    /// <summary>
    /// Text that is not a number counts as 0, and a number above BotMax is cut to it, so "50"
    /// becomes 20. Numbers below the maximum pass through as typed, including -3.
    /// </summary>
    [Theory]
    [InlineData("abc", 0)]
    [InlineData("50", 20)]
    [InlineData("-3", -3)]
    [InlineData("7", 7)]
    public void The_hosts_bot_count_input(string typed, int expected)
    {
        using var rig = new NetTestRig(LobbyFixture.Content);
        Host(rig);
        WaitForLobby(rig, 1);
        var screen = Screen(rig.Host);
        Profile(rig.Host).BotMax = 20;
        screen.BotNumber!.Text = typed;
        // Setting the text changes nothing by itself; the screen picks it up during a step and
        // writes the resulting number back into the field.
        rig.Step();
        Assert.Equal(expected, Profile(rig.Host).BotNumber);
        Assert.Equal(expected.ToString(), screen.BotNumber.Text);
        Assert.True(screen.BotNumber.Owner.ActiveSelf);
        // The host gets the start button and no ready button, as its own record is ready by
        // itself.
        Assert.True(screen.StartButton!.Owner.ActiveInHierarchy);
        Assert.False(screen.ReadyButton!.Owner.ActiveSelf);
    }

    /// <summary>
    /// Spaces around the number are accepted, so " 65535 " gives 65535, while an empty field is
    /// refused like any other text that is not a number.
    /// </summary>
    [Theory]
    [InlineData("0", false, 7777)]
    [InlineData("65536", false, 7777)]
    [InlineData("-1", false, 7777)]
    [InlineData("port", false, 7777)]
    [InlineData("", false, 7777)]
    [InlineData("1", true, 1)]
    [InlineData(" 65535 ", true, 65535)]
    public void A_typed_port_outside_1_to_65535_is_refused_and_the_old_one_kept(string typed, bool accepted, int port)
    {
        using var rig = new NetTestRig(LobbyFixture.Content);
        var net = Net(rig.Host);
        var menu = Menu(rig.Host);
        // The fixture leaves the port at 0, so a value of its own is set here to tell "kept" from
        // "never touched".
        net.NetworkPort = 7777;
        menu.Connection!.PortText!.Text = typed;
        Assert.Equal(accepted, In(rig.Host, menu.ApplyConnectionFields));
        Assert.Equal(port, net.NetworkPort);
        if (!accepted)
        {
            Assert.Contains("1 to 65535", menu.StatusText!.Text);
            // The field goes back to the port in force, so the screen does not go on showing a
            // value that was refused.
            Assert.Equal("7777", menu.Connection.PortText.Text);
        }
    }

    [Fact]
    public void A_private_match_asks_for_a_masked_password_that_never_reaches_the_log()
    {
        using var rig = new NetTestRig(LobbyFixture.Content);
        var net = Net(rig.Host);
        var menu = Menu(rig.Host);
        // Nothing listens there: the join is refused at once.
        net.MatchmakerAddress = "http://127.0.0.1:1";
        // The last argument marks the match as private, and that is what makes JoinGame stop at
        // the prompt.
        net.MatchSelect(new MatchInfo(42, "Arena", 2, 8, true));
        In(rig.Host, net.JoinGame);
        var prompt = Dialogs(rig.Host).PopupPasswordObject!;
        Assert.True(menu.IsAskingPassword);
        Assert.True(prompt.PasswordInput!.Masked);
        Assert.Equal("\"Arena\" is private", prompt.ServerNameText!.Text);
        Assert.Equal(1, rig.CountLines(rig.Host, "Need password"));

        prompt.PasswordInput.Text = "hunter22";
        // One asterisk stands for each character typed, eight here, while Text keeps the real
        // password for the join.
        Assert.Equal("********", prompt.PasswordInput.DisplayText);
        In(rig.Host, prompt.Ok);
        Assert.False(menu.IsAskingPassword);
        // The prompt's Ok has sent the request, but this rig has not been stepped yet, so the
        // answer can be made to wait for the menu's first frame.
        AnswerBeforeTheMenusFirstFrame(rig);
        rig.StepUntilExternal(() => Dialogs(rig.Host).IsShowingInfo, 60, what: "refusal shown");
        Assert.Equal("Unable to connect", Dialogs(rig.Host).PopupObject!.ContentText!.Text);
        // The attempt itself is logged, which shows that the zero count for the password below is
        // not simply a silent log.
        Assert.Equal(1, rig.CountLines(rig.Host, "Access with Password "));
        Assert.Equal(0, rig.CountLines(rig.Host, "hunter22"));
        Assert.False(rig.Host.Net.IsClientActive);
    }

    [Fact]
    public void A_join_refused_for_too_many_attempts_says_how_long_to_wait()
    {
        using var rig = new NetTestRig(LobbyFixture.Content);
        var net = Net(rig.Host);
        var menu = Menu(rig.Host);
        // The handler answers inside the process, so no request goes out to the address. The
        // client is added before JoinGame so that the join uses it.
        rig.Host.AddSystem(new MatchmakingClient("http://127.0.0.1:1", new TooManyAttempts()));
        net.MatchSelect(new MatchInfo(42, "Arena", 2, 8, false));
        In(rig.Host, net.JoinGame);
        AnswerBeforeTheMenusFirstFrame(rig);
        rig.StepUntilExternal(() => Dialogs(rig.Host).IsShowingInfo, 60, what: "refusal shown");
        Assert.Equal("Unable to connect: too many attempts, try again in 42 s", Dialogs(rig.Host).PopupObject!.ContentText!.Text);
    }

    /// <summary>
    /// Holds the first frame until the service's answer is queued, so it is handed out in the frame in
    /// which the menu starts: the order a quick answer on a busy machine takes, which once lost the message.
    /// </summary>
    private static void AnswerBeforeTheMenusFirstFrame(NetTestRig rig)
    {
        // The client is looked up only after the join, as the system that took the request is the
        // one whose queue has to be watched.
        var mm = In(rig.Host, () => rig.Host.GetSystem<MatchmakingClient>()!);
        var limit = DateTime.UtcNow.AddSeconds(60);
        // The rig is not stepped in this loop: a step would let the menu start before the answer
        // is there. Sleeping gives the request's own thread time to finish.
        while (mm.AnswersWaiting == 0)
        {
            // Without the limit, an answer that never came would hang the whole test run instead
            // of failing this test.
            Assert.True(DateTime.UtcNow < limit, "the matchmaking answer never arrived");
            Thread.Sleep(1);
        }
    }

    /// <summary>A matchmaking service that has had enough of this client.</summary>
    private sealed class TooManyAttempts : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var answer = new HttpResponseMessage(System.Net.HttpStatusCode.TooManyRequests);
            // This is the delay form of the Retry-After header, in seconds; it is where the "42 s"
            // in the expected message comes from.
            answer.Headers.RetryAfter = new System.Net.Http.Headers.RetryConditionHeaderValue(TimeSpan.FromSeconds(42));
            return Task.FromResult(answer);
        }
    }

    [Fact]
    public void Cancelling_the_password_leaves_the_match_and_hides_the_prompt()
    {
        using var rig = new NetTestRig(LobbyFixture.Content);
        var net = Net(rig.Host);
        var menu = Menu(rig.Host);
        // A panel other than the start one is opened first, so the last check can tell staying in
        // place from falling back to "Home".
        In(rig.Host, () => menu.OpenPanelByName("FindGame"));
        net.MatchSelect(new MatchInfo(42, "Arena", 2, 8, true));
        In(rig.Host, net.JoinGame);
        In(rig.Host, Dialogs(rig.Host).PopupPasswordObject!.Close);
        Assert.False(menu.IsAskingPassword);
        // The selection has to go as well, or a later join would still be aimed at the match the
        // player backed out of.
        Assert.Null(net.MatchSelected);
        Assert.Equal("FindGame", menu.CurrentPanelName);
    }

    [Theory]
    [InlineData("declared-off", false)]
    [InlineData("declared-on", true)]
    [InlineData(MatchFixtures.PlainRules, true)] // registered without a declaration: the rules' default
    public void Hosting_takes_the_levels_auto_spawn_flag_before_anything_of_the_match_exists(string template, bool expected)
    {
        // The extra templates are registered in the rig's content callback, after the fixture's
        // own, so a world has them from the moment it is built.
        using var rig = new NetTestRig(w =>
        {
            LobbyFixture.Content(w);
            GameplayTemplateFlags.Register<NetworkGameplayManager>(w, "declared-off", autoSpawn: false, (o, _) => o.Add<NetIdentity>());
            GameplayTemplateFlags.Register<NetworkGameplayManager>(w, "declared-on", autoSpawn: true, (o, _) => o.Add<NetIdentity>());
        });
        var profile = Profile(rig.Host);
        // Starting from the opposite value means the later check can pass only if hosting really
        // wrote the flag.
        profile.IsAutoSpawn = !expected;
        // Host uses level 0 by default, so that slot is the one replaced. The copy made by "with"
        // keeps the scene and name and changes only the rules template.
        In(rig.Host, () => Vorka.levelManager!.LevelPresets[0] = Vorka.levelManager.LevelPresets[0] with { GamePlayObject = rig.Host.Templates.Get(template) });
        Host(rig);
        Assert.Equal(expected, profile.IsAutoSpawn);
        // No rules object exists yet, so the flag must have come from what was declared for the
        // template, not from a built instance.
        Assert.Null(In(rig.Host, () => Vorka.NetworkGameplay));
        if (template == "declared-off")
        {
            // The built rules carry the same flag the host copied.
            var built = In(rig.Host, () => rig.Host.Create(template, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity));
            Assert.False(built.Get<NetworkGameplayManager>()!.AutoSpawn);
        }
    }

    [Fact]
    public void The_menus_view_choice_is_stored_and_comes_back_when_the_menu_returns()
    {
        using var rig = new NetTestRig(LobbyFixture.Content);
        rig.Step();
        var profile = Profile(rig.Host);
        Assert.Equal(GameView.FPS, profile.GameViewType);
        // Choice 2 in the list is TPS. The start value FPS is checked first, so the change is
        // visible.
        In(rig.Host, () => Menu(rig.Host).Connection!.OnViewSelected(2));
        Assert.Equal(GameView.TPS, profile.GameViewType);
        // A match overwrites the profile's view with the host's; back in the menu the own choice returns.
        profile.GameViewType = GameView.Both;
        In(rig.Host, () => rig.Host.Scenes.Load(GameContent.MainMenuScene));
        // The stored choice is put back by the new menu as it starts, which takes frames after the
        // scene load.
        rig.Step(2);
        Assert.Equal(GameView.TPS, profile.GameViewType);
        // The menu is looked up again because loading the scene builds a new one; the list has to
        // show the same choice as the profile.
        Assert.Equal(2, Menu(rig.Host).Connection!.ViewSelect!.Value);
    }

    /// <summary>
    /// Each row pairs an attempt with the text for the player and a piece of the log line. The
    /// screen gives a readable reason, while the log keeps the more technical one, such as
    /// "ConnectionFailed" for "nobody answered there".
    /// </summary>
    [Theory]
    [InlineData("host online", "Could not host online:\ncould not reach the matchmaking service", "Unable to create match: could not reach")]
    [InlineData("join nobody", "Could not join 127.0.0.1:47999:\nnobody answered there", "Cient error : ConnectionFailed")]
    [InlineData("match list", "Could not get the match list: could not reach the matchmaking service", "Couldn't connect to match maker: could not reach")]
    public void A_failure_started_from_the_menu_says_so_on_screen_and_the_log_keeps_the_detail(string attempt, string shown, string logged)
    {
        using var rig = new NetTestRig(LobbyFixture.Content);
        var net = Net(rig.Host);
        var menu = Menu(rig.Host);
        // Nothing listens at either address.
        net.MatchmakerAddress = "http://127.0.0.1:1";
        rig.Step();
        // This failure is logged as an error, so it is announced beforehand; otherwise the rig
        // would count it as unexpected.
        if (attempt == "match list") rig.ExpectError("Couldn't connect to match maker");
        In(rig.Host, () =>
        {
            switch (attempt)
            {
                case "host online":
                    menu.Connection!.PortText!.Text = "47998";
                    menu.EnterGame(VorkaGameType.HostOnline);
                    break;
                case "join nobody":
                    menu.Connection!.ServerIPText!.Text = "127.0.0.1";
                    menu.Connection!.PortText!.Text = "47999";
                    menu.ConnectIP();
                    break;
                default: menu.FindInternetGame(); break;
            }
        });
        // The match list reports in the room browser's own info text, the other two attempts in a
        // popup. An empty string means that nothing is shown yet.
        string Shown() => attempt == "match list" ? menu.RoomLoader!.Info!.Text : Dialogs(rig.Host).IsShowingInfo ? Dialogs(rig.Host).PopupObject!.ContentText!.Text : "";
        // "Looking" starts the text shown while the search is still running, so it must not end
        // the wait.
        rig.StepUntilExternal(() => { rig.Step(); return Shown().Length > 0 && !Shown().StartsWith("Looking", StringComparison.Ordinal); },
            wallSeconds: 60, what: "the failure on screen");
        Assert.Equal(shown, Shown());
        Assert.Equal(1, rig.CountLines(rig.Host, logged));
        Assert.False(rig.Host.Net.IsClientActive);
    }

    [Fact]
    public void Leaving_a_game_alone_from_the_pause_menu_stops_the_host_and_returns_to_the_menu()
    {
        using var rig = new NetTestRig(LobbyFixture.Content);
        rig.Step();
        In(rig.Host, () => Menu(rig.Host).EnterGame(VorkaGameType.Single));
        string me = Profile(rig.Host).UserID;
        // The character's arrival shows that the match is really running, so that Disconnect
        // leaves a live game and not one still loading.
        rig.StepUntil(() => In(rig.Host, () => rig.Host.FindComponents<CharacterSystem>().Any(c => c.UserID == me)), what: "the player's character");
        var pause = In(rig.Host, () => Vorka.Hud!.FindPanel(GameMenuCanvas.PanelName)!.Get<GameMenuCanvas>()!);
        In(rig.Host, pause.Disconnect);
        rig.StepUntil(() => In(rig.Host, () => rig.Host.Scenes.ActiveSceneName) == GameContent.MainMenuScene, what: "back in the menu");
        Assert.False(rig.Host.Net.IsServer);
        Assert.False(rig.Host.Net.IsClientActive);
        // Besides both network roles, the profile's playing flag has to drop, since the profile
        // outlives the match.
        Assert.False(Profile(rig.Host).IsPlaying);
    }

    /// <summary>
    /// A known transport word is replaced by a plain sentence. A rejection that brings its own
    /// reason shows that reason without the bracketed protocol detail, and an unknown word such as
    /// "RemoteConnectionClose" is passed on unchanged.
    /// </summary>
    [Theory]
    [InlineData("ConnectionFailed", "nobody answered there")]
    [InlineData("Timeout", "nobody answered there")]
    [InlineData("ConnectionRejected", "the server refused the connection")]
    [InlineData("ConnectionRejected: the server runs another build of the game (protocol 1a2b; this client runs 3c4d)", "the server runs another build of the game")]
    [InlineData("could not connect to nowhere:1", "the address could not be used")]
    [InlineData("RemoteConnectionClose", "RemoteConnectionClose")]
    public void A_join_that_never_connected_is_explained_in_the_players_words(string transport, string shown) =>
        Assert.Equal(shown, GameNetwork.JoinFailureReason(transport));

    [Fact]
    public void Single_player_listens_on_loopback_only_and_plays_at_once()
    {
        using var rig = new NetTestRig(LobbyFixture.Content);
        var net = Net(rig.Host);
        // The fixture already binds to loopback, so the address is widened here; the loopback
        // result below then comes from single player itself.
        net.LanBindAddress = "0.0.0.0";
        rig.Step();
        In(rig.Host, () => Menu(rig.Host).EnterGame(VorkaGameType.Single));
        Assert.True(rig.Host.Net.IsHost);
        Assert.Equal("127.0.0.1", net.BindAddress);
        // These checks run without a step after EnterGame: there is no lobby to wait in, and the
        // player is already queued for spawning.
        Assert.True(net.startingServer);
        Assert.Single(net.playerWaitingSpawn!);
        string me = Profile(rig.Host).UserID;
        Assert.Equal(me, net.playerWaitingSpawn![0].UserID);
        // A player alone is the host's own connection, so the character carries id 0.
        rig.StepUntil(() => In(rig.Host, () => rig.Host.FindComponents<CharacterSystem>().Any(c => c.UserID == me && c.IsOwner && c.NetID == 0)),
            what: "the player's own character");
        Assert.Equal(LobbyFixture.PlayScene, rig.Host.Scenes.ActiveSceneName);
        Assert.Empty(rig.AllErrors());
    }
}
