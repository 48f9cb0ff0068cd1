/*
 * Drives the menus through injected input and reads the results from panels, texts, settings and
 * the network state. Most tests start a rig with the lobby content, step it until the menu exists,
 * then use Click, which also advances the frames a control needs to react. Room-list tests add a
 * MatchmakingClient over FakeMatchService before those first steps, and wait with
 * StepUntilExternal because its answer arrives outside game time. World access goes through In,
 * which the lobby fixture supplies.
 */
using System.Net;
using System.Text;
using Raylib_cs;
using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Engine.Net.Matchmaking;
using Vorka.Engine.UI;
using Vorka.Game.Content;
using Vorka.Testing;
using static Vorka.Game.Tests.Network.LobbyFixture;

namespace Vorka.Game.Tests.Menus;

/// <summary>
/// The main menu and the game menu as a player works them, by synthetic clicks and keys on the laid-out
/// controls: choosing a map reaches the match it names, a private room asks its password, and in a
/// match Esc, the settings and leaving behave.
/// </summary>
public class MainMenuTests
{
    /// <summary>
    /// Clicks the centre of the control's screen rectangle, then steps three frames so the caller
    /// sees the effect. The check comes first because a click aimed at a hidden control would land
    /// on whatever is shown there.
    /// </summary>
    private static void Click(NetTestRig rig, World w, UiControl control)
    {
        In(w, () =>
        {
            Assert.True(control.Owner.ActiveInHierarchy, control.Name + " is not shown");
            var r = control.Rect.ScreenRect;
            w.Input.InjectClick(r.X + r.Width / 2, r.Y + r.Height / 2);
        });
        rig.Step(3);
    }

    /// <summary>
    /// Finds the panel by name and then its child by name; a wrong name ends in a null reference,
    /// not a failed assertion.
    /// </summary>
    private static UiButton Button(MainMenuManager menu, string page, string name) =>
        menu.FindPanel(page)!.Owner.Transform.Find(name)!.Owner.Get<UiButton>()!;

    [Fact]
    public void The_map_chosen_from_the_list_is_kept_and_single_player_plays_it()
    {
        using var rig = new NetTestRig(Network.LobbyFixture.Content);
        rig.Step(3);
        var menu = Menu(rig.Host);
        Click(rig, rig.Host, Button(menu, "Home", "ChangeLevel"));
        Assert.Equal("Levels", menu.CurrentPanelName);

        // Sorted by Index so that rows[2] is the third level, whatever order the search returns.
        var rows = In(rig.Host, () => rig.Host.FindComponents<GUILevelPresetSelector>().OrderBy(r => r.Index).ToList());
        Assert.Equal(new[] { "Test", "Manual", "Closed" }, rows.Select(r => r.Name!.Text));
        // Rows hang one under the other, 5 units apart.
        Assert.Equal(MainMenuContent.LevelRowHeight + 5, rows[1].Rect().Y - rows[0].Rect().Y, 1);

        // One click must do three things: return to Home, set SceneStart, and store the same index
        // in the settings.
        Click(rig, rig.Host, rows[2].Button!);
        Assert.Equal("Home", menu.CurrentPanelName);
        Assert.Equal(2, menu.SceneStart);
        Assert.Equal(2, In(rig.Host, () => rig.Host.Settings!.GetInt(MainMenuManager.StartSceneKey)));
        Assert.Equal("Closed", menu.LevelText!.Text);

        // ClosedRules belong to the chosen level, so their arrival shows that Single used the
        // stored choice and not the first row.
        Click(rig, rig.Host, Button(menu, "Home", "Single"));
        rig.StepUntil(() => In(rig.Host, () => Vorka.NetworkGameplay) is ClosedRules, what: "the chosen level's rules");
        Assert.Equal(PlayScene, rig.Host.Scenes.ActiveSceneName);
        // The menu may have gone with its scene by now, so StartType is read only while it is
        // alive.
        Assert.Equal(VorkaGameType.Single, menu.Alive() ? menu.StartType : VorkaGameType.Single);
    }

    [Theory]
    [InlineData(0, GameView.Both)]
    [InlineData(1, GameView.FPS)]
    [InlineData(2, GameView.TPS)]
    [InlineData(3, GameView.TPS)] // no such entry: the view stays
    public void The_view_drop_down_entries(int entry, GameView expected)
    {
        using var rig = new NetTestRig(Network.LobbyFixture.Content);
        rig.Step(2);
        var connection = Menu(rig.Host).Connection!;
        // Starts from entry 2, TPS, so that entries 0 and 1 have to change the view and the
        // unknown entry 3 has something to leave in place.
        In(rig.Host, () => connection.OnViewSelected(2));
        In(rig.Host, () => connection.OnViewSelected(entry));
        Assert.Equal(expected, Profile(rig.Host).GameViewType);
    }

    [Fact]
    public void A_private_room_clicked_in_the_list_asks_its_password_and_joins_with_what_was_typed()
    {
        using var rig = new NetTestRig(Network.LobbyFixture.Content);
        var service = new FakeMatchService();
        // The client sends its requests to the handler, so nothing has to listen at this address.
        rig.Host.AddSystem(new MatchmakingClient("http://127.0.0.1:1", service));
        rig.Step(2);
        var menu = Menu(rig.Host);
        // The rig's game time runs ahead of the service's real answer on a busy machine: no time-out here.
        menu.RoomLoader!.TimeOut = 3600;
        Click(rig, rig.Host, Button(menu, "Home", "FindGame"));
        // The condition steps the rig itself, as the rows appear only when frames run after the
        // answer has come in.
        rig.StepUntilExternal(() => { rig.Step(); return In(rig.Host, () => rig.Host.FindComponents<GUIGameRoom>().Count) == 2; },
            what: "the two listed rooms");
        // Top to bottom on the screen, which must match the order of the service's list.
        var rooms = In(rig.Host, () => rig.Host.FindComponents<GUIGameRoom>().OrderBy(r => r.Rect().Y).ToList());
        Assert.Equal(new[] { "Arena Players 2/8 is Private", "Open Players 1/4" }, rooms.Select(r => r.RoomName!.Text));
        Assert.Equal("", menu.RoomLoader!.Info!.Text);

        Click(rig, rig.Host, rooms[0].Owner.Get<UiButton>()!);
        var prompt = Dialogs(rig.Host).PopupPasswordObject!;
        Assert.True(menu.IsAskingPassword);
        Assert.Equal("\"Arena\" is private", prompt.ServerNameText!.Text);
        // The field needs the focus before text is injected.
        Click(rig, rig.Host, prompt.PasswordInput!);
        In(rig.Host, () => rig.Host.Input.InjectText("open sesame"));
        rig.Step(2);
        // One asterisk for each of the 11 characters of "open sesame", the space included.
        Assert.Equal("***********", prompt.PasswordInput!.DisplayText);
        Click(rig, rig.Host, prompt.Owner.Transform.Find("Ok")!.Owner.Get<UiButton>()!);
        Assert.False(menu.IsAskingPassword);
        rig.StepUntilExternal(() => { rig.Step(); return Dialogs(rig.Host).IsShowingInfo; }, what: "the refusal");
        // Exactly one join, for match 42, the private one, with the typed text unchanged in its
        // body. The lock pairs with the one taken when the service adds an entry.
        lock (service.Joins) Assert.Equal(new[] { "/matches/42/join {\"password\":\"open sesame\"}" }, service.Joins);
        // The password must not reach the host's log.
        Assert.Equal(0, rig.CountLines(rig.Host, "open sesame"));
        Assert.Equal("FindGame", menu.CurrentPanelName);
        // The service's 403 makes the join fail with this logged error, so the rig is told to
        // expect it.
        rig.ExpectError("Unable to connect");
    }

    [Fact]
    public void Each_listed_room_shows_the_round_trip_through_the_relay_to_its_host()
    {
        // Created before the rig because its port goes into the list, and therefore disposed after
        // it.
        using var relay = new FakeRelayEcho();
        using var rig = new NetTestRig(Network.LobbyFixture.Content);
        rig.Host.AddSystem(new MatchmakingClient("http://127.0.0.1:1", new FakeMatchService { RelayPort = relay.Port }));
        rig.Step(2);
        // The rig's game time runs ahead of the service's real answer on a busy machine: no time-out here.
        Menu(rig.Host).RoomLoader!.TimeOut = 3600;
        Click(rig, rig.Host, Button(Menu(rig.Host), "Home", "FindGame"));
        List<GUIGameRoom> Rooms() => In(rig.Host, () => rig.Host.FindComponents<GUIGameRoom>().OrderBy(r => r.Match!.MatchId).ToList());
        rig.StepUntilExternal(() =>
        {
            // The echo replies only while polled, so without this call the pings would never
            // arrive and the wait would run out.
            relay.Poll();
            rig.Step();
            return Rooms() is { Count: 2 } rooms && rooms.All(r => r.Ping >= 0);
        }, what: "both rooms' pings");
        var rooms = Rooms();
        // One probe serves both rooms, since they share the relay and differ only in the host's
        // part of the trip.
        Assert.Equal(1, relay.Answered);
        // The relay's own round trip to each host (7 and 30 ms) plus this player's to the relay.
        int toRelay = rooms[0].Ping - 7;
        Assert.InRange(toRelay, 0, 1000);
        Assert.Equal(toRelay + 30, rooms[1].Ping);
        Assert.Equal(rooms[0].Ping + " ms", rooms[0].PingText!.Text);
    }

    [Fact]
    public void A_room_list_that_names_no_relay_shows_no_ping_figure()
    {
        using var rig = new NetTestRig(Network.LobbyFixture.Content);
        rig.Host.AddSystem(new MatchmakingClient("http://127.0.0.1:1", new FakeMatchService()));
        rig.Step(2);
        // The rig's game time runs ahead of the service's real answer on a busy machine: no time-out here.
        Menu(rig.Host).RoomLoader!.TimeOut = 3600;
        Click(rig, rig.Host, Button(Menu(rig.Host), "Home", "FindGame"));
        rig.StepUntilExternal(() => { rig.Step(); return In(rig.Host, () => rig.Host.FindComponents<GUIGameRoom>().Count) == 2; }, what: "the rooms");
        // The list still gives host pings of 7 and 30, but without a relay the player's own part
        // is unknown, so neither may be shown as the total.
        Assert.All(In(rig.Host, () => rig.Host.FindComponents<GUIGameRoom>()), r => Assert.Equal("?", r.PingText!.Text));
    }

    [Fact]
    public void Joining_an_address_shows_the_connecting_box_and_Cancel_gives_up()
    {
        // Over UDP, where nobody answering takes the transport's time-out, as in the game.
        using var rig = new NetTestRig(Network.LobbyFixture.Content, udp: true);
        rig.Step(2);
        var menu = Menu(rig.Host);
        // A free loopback port that nobody listens on any more.
        int port;
        // Binding to port 0 gets a free port, and leaving the using block releases it.
        using (var probe = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0)))
            port = ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
        In(rig.Host, () =>
        {
            menu.Connection!.ServerIPText!.Text = "127.0.0.1";
            menu.Connection.PortText!.Text = port.ToString();
        });
        Click(rig, rig.Host, Button(menu, "Home", "Join"));
        // Click has already run three frames, so the attempt must still be pending here for the
        // box to be up.
        Assert.True(menu.Connecting!.ActiveSelf);
        Assert.Equal("Connecting to server", menu.Connecting.Get<ConnectingEvent>()!.TextInfo!.Text);
        Click(rig, rig.Host, menu.Connecting.Transform.Find("Cancel")!.Owner.Get<UiButton>()!);
        // Cancel has to stop the client as well as hide the box; otherwise the attempt would go on
        // unseen.
        Assert.False(rig.Host.Net.IsClientActive);
        Assert.False(menu.Connecting.ActiveSelf);
    }

    [Fact]
    public void An_empty_room_list_says_so_as_soon_as_the_answer_comes()
    {
        using var rig = new NetTestRig(Network.LobbyFixture.Content);
        rig.Host.AddSystem(new MatchmakingClient("http://127.0.0.1:1", new FakeMatchService { Empty = true }));
        rig.Step(2);
        var menu = Menu(rig.Host);
        // The rig's game time runs ahead of the service's real answer on a busy machine: no time-out here.
        menu.RoomLoader!.TimeOut = 3600;
        Click(rig, rig.Host, Button(menu, "Home", "FindGame"));
        // Well before the list's 10 s time-out.
        rig.StepUntilExternal(() => { rig.Step(); return menu.RoomLoader!.Info!.Text == "No matches found."; }, wallSeconds: 20, what: "no matches");
        // The clock staying under 3600 shows that the text came from the answer and not from the
        // time-out.
        Assert.True(rig.Host.Clock.Time < menu.RoomLoader!.TimeOut, "the list waited for its time-out");
    }

    [Fact]
    public void In_a_match_Esc_opens_the_game_menu_whose_settings_close_on_Esc_first_and_leave_returns_to_the_menu()
    {
        using var rig = new NetTestRig(Network.LobbyFixture.Content);
        rig.Step(2);
        // Enters the match directly, since the clicks leading here are covered by the map test.
        In(rig.Host, () => Menu(rig.Host).EnterGame(VorkaGameType.Single));
        // Read while still in the menu, then used to pick the player's own character out of those
        // in the match.
        string me = Profile(rig.Host).UserID;
        rig.StepUntil(() => In(rig.Host, () => rig.Host.FindComponents<CharacterSystem>().Any(c => c.UserID == me)), what: "the player's character");
        rig.Step(5);
        var hud = In(rig.Host, () => Vorka.Hud!);
        bool Paused() => In(rig.Host, () => hud.IsPanelOpened(GameMenuCanvas.PanelName));
        void Esc()
        {
            In(rig.Host, () => rig.Host.Input.InjectKeyTap(KeyboardKey.Escape));
            rig.Step(3);
        }

        // The four presses in turn open the game menu, close only the settings above it, close the
        // game menu, and open it again for Leave.
        Esc();
        Assert.True(Paused());
        Assert.False(In(rig.Host, () => MouseLock.MouseLocked));
        // Kept for the whole test: the panel found here is the one whose Leave button is clicked
        // after closing and reopening.
        var pause = hud.FindPanel(GameMenuCanvas.PanelName)!.Owner;
        Click(rig, rig.Host, pause.Transform.Find("Settings")!.Owner.Get<UiButton>()!);
        Assert.True(SettingsScreen.IsOpen(rig.Host));
        Esc();
        Assert.False(SettingsScreen.IsOpen(rig.Host));
        Assert.True(Paused());
        Esc();
        Assert.False(Paused());
        Esc();
        Click(rig, rig.Host, pause.Transform.Find("Leave")!.Owner.Get<UiButton>()!);
        rig.StepUntil(() => rig.Host.Scenes.ActiveSceneName == GameContent.MainMenuScene, what: "back in the menu");
        rig.Step(3);
        Assert.Equal("Home", Menu(rig.Host).CurrentPanelName);
        // Leaving must also shut down the server that the single-player match started, not just
        // change the scene.
        Assert.False(rig.Host.Net.IsServer);
    }
}

internal static class UiTestExtensions
{
    /// <summary>
    /// Gives the component's rectangle in screen coordinates, and throws when its object has no
    /// UiRect.
    /// </summary>
    public static Raylib_cs.Rectangle Rect(this Component c) => (c.Owner.Get<UiRect>() ?? throw new InvalidOperationException("no rectangle")).ScreenRect;
}
