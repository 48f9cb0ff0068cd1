using Vorka.Engine;
using Vorka.Game;
using Vorka.Game.Content;
using Registry = Vorka.Game.Vorka;

namespace Vorka.App;

/// <summary>
/// Plays the way the command line asked, once the main menu is up: hosts (and starts the match when
/// enough players wait), joins by address or by match name, lists the online matches, or plays alone.
/// </summary>
internal sealed class PlaySession(CommandLine options) : WorldSystem
{
    private bool _begun;
    private bool _startAsked;
    private bool _wasConnected;

    private static string Password => Environment.GetEnvironmentVariable(CommandLine.PasswordVariable) ?? "";

    public override void EndFrame()
    {
        var net = Registry.gameNetwork;
        if (net == null) return;
        if (!_begun)
        {
            // The profile (user id and name) is read in the start scene's first frame; the menu comes after.
            if (World.Scenes.ActiveSceneName != GameContent.MainMenuScene) return;
            _begun = true;
            Begin(net);
            return;
        }
        Watch(net);
    }

    private void Begin(GameNetwork net)
    {
        if (options.Name != null && Registry.gameManager is { } gm) gm.UserName = options.Name;
        // The bot brain takes the keyboard's place as the player's input.
        if (options.Autoplay) World.AddSystem(new AutoPlay());
        if (options.Host)
        {
            if (options.Port is { } port) net.NetworkPort = port;
            if (options.Bind != null) net.LanBindAddress = options.Bind;
            net.HostPassword = Password;
            if (options.StartWhen is { } n) net.MinimumPlayerToForceStart = n + 1;
            if (options.MaxPlayers is { } max)
            {
                // Every player who may join needs a lobby seat too, and the host has one of its own.
                net.MaxConnections = max;
                net.MaxLobbyPlayers = Math.Max(net.MaxLobbyPlayers, max + 1);
            }
            net.HostGame(options.Level, options.Online);
        }
        else if (options.JoinAddress != null)
        {
            net.NetworkAddress = options.JoinAddress;
            net.NetworkPort = options.JoinPort;
            net.MatchSelected = null;
            net.JoinGame();
        }
        else if (options.Find)
        {
            net.MatchListReceived += ok => World.App.Quit(ok ? 0 : 1);
            net.FindInternetMatch();
        }
        else if (options.JoinMatch != null)
        {
            net.MatchListReceived += ok => JoinListed(net, ok);
            net.FindInternetMatch();
        }
        else if (options.Single)
        {
            if (Vorka.Game.Vorka.gameManager is { } manager) manager.BotNumber = Math.Min(options.Bots ?? CommandLine.DefaultBots, manager.BotMax);
            net.StartSinglePlayer(options.Level);
        }
    }

    private void JoinListed(GameNetwork net, bool ok)
    {
        if (!ok)
        {
            World.App.Quit(1);
            return;
        }
        var match = net.MatchListResponse?.FirstOrDefault(m => m.Name == options.JoinMatch);
        if (match == null)
        {
            World.Log.Error($"No listed match is named \"{options.JoinMatch}\".");
            World.App.Quit(1);
            return;
        }
        net.MatchSelect(match);
        if (match.IsPrivate) net.JoinWithPassword(Password);
        else net.JoinGame();
    }

    private float _teamAskedAt = float.NegativeInfinity;
    private float _deadSince = float.NaN;
    /// <summary>How long a dead player looks at the spawn screen before --team presses for it, as a player reads it.</summary>
    private const float TeamPressDelay = 3f;

    private void Watch(GameNetwork net)
    {
        var peer = net.Net;
        // As a player presses the team's button on the spawn screen, at most once a second.
        bool waiting = TDMGamePlay.LocalPlayerDead && Registry.playerManager?.PlayingCharacter != null;
        if (!waiting) _deadSince = float.NaN;
        else if (float.IsNaN(_deadSince)) _deadSince = World.Clock.Time;
        if (options.Team is { } team && Registry.NetworkGameplay is { } rules && (rules is TDMGamePlay || World.FindComponent<DeathMatchMod>() != null)
            && TDMGamePlay.LocalPlayerDead && World.Clock.Time > _teamAskedAt + 1f && !(World.Clock.Time < _deadSince + TeamPressDelay))
        {
            var connector = TDMGamePlay.FindLocalConnector(World);
            if (connector is not { PlayerNetID: -1 } && (connector != null || Registry.playerManager?.PlayingCharacter != null))
            {
                _teamAskedAt = World.Clock.Time;
                TDMGamePlay.SpawnWithTeam(connector, team, team == TDMGamePlay.TeamA ? TDMGamePlay.SpawnPointA : TDMGamePlay.SpawnPointB);
            }
        }
        if (options.Host && options.StartWhen is { } wanted && !_startAsked && peer.IsServer && net.IsOnLobby()
            && net.GetLobbyPlayerCount() >= wanted + 1)
        {
            // A record that has not told its user id yet would get no character.
            var records = World.FindComponents<PlayerLobby>(includeInactive: true);
            if (records.Any(r => r.PlayerID.Length == 0)) return;
            net.AssignPlayersToSpawn(records);
            _startAsked = net.StartServerGame();
            if (_startAsked) World.Log.Info($"Starting the match with {net.GetLobbyPlayerCount()} lobby players");
        }
        if (options.JoinAddress != null || options.JoinMatch != null)
        {
            if (peer.IsClientConnected) _wasConnected = true;
            else if (_wasConnected && !peer.IsClientActive)
            {
                World.Log.Info("Left the server; stopping");
                World.App.Quit(0);
            }
        }
    }
}
