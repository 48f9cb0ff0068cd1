using System.Runtime.InteropServices;
using Vorka.Engine;
using Vorka.Game;
using Vorka.Game.Content;
using Registry = Vorka.Game.Vorka;

namespace Vorka.App;

/// <summary>
/// Runs the program as a dedicated server, as --dedicated asks: once the main menu is up it places
/// the server object with the command line's settings, and it turns Ctrl-C and SIGTERM into an
/// orderly stop (players told, the match taken off the service's list, the orchestrator told).
/// </summary>
internal sealed class DedicatedSession : WorldSystem
{
    private readonly CommandLine _options;
    private readonly List<PosixSignalRegistration> _signals = new();
    // Set on the signal's thread, read on the frame loop's.
    private volatile string? _stopAsked;
    private DedicatedManager? _server;

    public DedicatedSession(CommandLine options)
    {
        _options = options;
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
            _signals.Add(PosixSignalRegistration.Create(signal, context =>
            {
                // The program stops itself once the players and the services have been told.
                context.Cancel = true;
                _stopAsked ??= context.Signal == PosixSignal.SIGINT ? "interrupted (SIGINT)" : "asked to terminate (SIGTERM)";
            }));
    }

    private static string Password => Environment.GetEnvironmentVariable(CommandLine.PasswordVariable) ?? "";

    public override void EndFrame()
    {
        if (_server == null)
        {
            // The profile is read in the start scene's first frame; the lobby is the menu scene.
            if (World.Scenes.ActiveSceneName != GameContent.MainMenuScene || Registry.gameNetwork is not { } net) return;
            Place(net);
        }
        if (_stopAsked is { } why && _server.Alive()) _server!.Stop(why);
    }

    private void Place(GameNetwork net)
    {
        if (_options.Port is { } port) net.NetworkPort = port;
        if (_options.Bind != null) net.LanBindAddress = _options.Bind;
        if (_options.MaxPlayers is { } max)
        {
            net.MaxConnections = max;
            net.MaxLobbyPlayers = Math.Max(net.MaxLobbyPlayers, max + 1);
        }
        var obj = World.Create(World.Templates.Get(NetworkContent.DedicatedServerTemplate), System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        var server = obj.Get<DedicatedManager>()!;
        server.Online = _options.Online;
        server.SceneStartIndex = _options.Level;
        server.BotNumber = Math.Min(_options.Bots ?? CommandLine.DefaultDedicatedBots, Registry.gameManager?.BotMax ?? 99);
        server.MinimumPlayer = _options.MinPlayers ?? CommandLine.DefaultMinPlayers;
        server.AutoRestart = !_options.NoRestart;
        if (_options.Name != null) server.ServerName = _options.Name;
        server.ServerPassword = Password;
        server.Orchestrator = OrchestratorLink.FromEnvironment(Environment.GetEnvironmentVariable, World.Log);
        // The password is never written anywhere, only whether there is one.
        World.Log.Info($"Dedicated server \"{server.ServerName}\": level {server.SceneStartIndex}, {(server.Online ? "online" : "local network")}, " +
                       $"{server.BotNumber} bots, starts with {server.MinimumPlayer} players, {(server.AutoRestart ? "restarts" : "does not restart")} after each match" +
                       (server.ServerPassword.Length > 0 ? ", password set" : ""));
        _server = server;
    }

    public override void Dispose()
    {
        foreach (var s in _signals) s.Dispose();
        _signals.Clear();
    }
}
