using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Game.Content;

namespace Vorka.Game;

/// <summary>
/// Team deathmatch: the battle runs from the first frame, the bot budget is shared out over the
/// level's bot spawners (each spawner fights for its own team and refills itself as its bots fall),
/// and whenever the local player has no living character a spawn menu offers the two teams. There is
/// no end: players fight and come back until they leave. The server keeps a kill tally per team.
/// </summary>
public partial class TDMGamePlay : NetworkGameplayManager
{
    public const byte TeamA = 1, TeamB = 2;
    /// <summary>The spawn point each team's button names.</summary>
    public const int SpawnPointA = 0, SpawnPointB = 1;

    /// <summary>The spawn menu with the two team buttons; built when the rules start on a peer with a screen.</summary>
    public GUISpawnMenu? GUISpawnMenu;
    /// <summary>The dead screen inside the spawn menu.</summary>
    public GUIDead? GUIDead;
    public PlayerConnector? playerConnector;

    // Kills made by each team's members on the other team, after the base's fields.
    private readonly SyncField<int> teamScoreA = new(0);
    private readonly SyncField<int> teamScoreB = new(0);

    public override float SyncInterval => 1f;
    public override bool KeepsDeadPlayers => true;
    public override bool TakesTeam(byte team) => team is TeamA or TeamB;

    public int TeamScoreA { get => teamScoreA.Value; set => teamScoreA.Value = value; }
    public int TeamScoreB { get => teamScoreB.Value; set => teamScoreB.Value = value; }

    /// <summary>The local player has no character, or its character is dead.</summary>
    public static bool LocalPlayerDead
    {
        get
        {
            var c = Vorka.playerManager?.PlayingCharacter;
            return !c.Alive() || !c!.IsAlive;
        }
    }

    protected override void OnFirstEnabled()
    {
        if (Vorka.gameManager is { } gm) gm.IsBattleStart = true;
        if (!IsPureClient) IsBattleStart = true;
        setupAI();
        if (GUISpawnMenu == null && !IsDedicated)
        {
            GUISpawnMenu = SpawnMenuContent.Build(World, this);
            GUIDead = GUISpawnMenu.Dead;
        }
        base.OnFirstEnabled();
    }

    protected override void OnDestroyed()
    {
        if (GUISpawnMenu.Alive()) World.Destroy(GUISpawnMenu!.Owner);
        base.OnDestroyed();
    }

    private static bool IsDedicated => Vorka.gameNetwork is { IsDedicatedServer: true };

    /// <summary>
    /// Server: every bot spawner holds an equal share of the bot budget (rounded down). Where some
    /// spawners fight for a team, only they share it: a level's animal spawners keep their own numbers,
    /// or the island's herds would take the teams' bots.
    /// </summary>
    public void setupAI()
    {
        if (!World.Net.IsServer && World.Net.IsClientActive) return;
        var spawners = World.FindComponents<EnemySpawner>();
        if (spawners.Any(s => s.TeamConfig)) spawners = spawners.Where(s => s.TeamConfig).ToList();
        if (spawners.Count == 0) return;
        int share = (Vorka.gameManager?.BotNumber ?? 0) / spawners.Count;
        // One count over every spawner, so the two teams' bots never share a name in the kill feed.
        int named = 0;
        foreach (var s in spawners)
        {
            s.MaxObject = share;
            s.Prepare ??= (bot, _) => { if (bot.Get<DamageManager>() is { } dm) dm.UserName = BotContent.NameFor(named++); };
        }
    }

    protected override void OnFrame()
    {
        if (Vorka.playerManager != null && !IsDedicated)
        {
            bool dead = LocalPlayerDead;
            if (GUISpawnMenu.Alive() && GUISpawnMenu!.Owner.ActiveSelf != dead) GUISpawnMenu.Owner.SetActive(dead);
            if (dead && MouseLock.MouseLocked) MouseLock.MouseLocked = false;
            if (!playerConnector.Alive()) playerConnector = FindLocalConnector(World);
            ShowLevelWhileWaiting();
        }
        base.OnFrame();
    }

    /// <summary>
    /// Before the first character the spectator camera shows the level behind the spawn screen; the
    /// player manager takes it over once there is a character.
    /// </summary>
    public static void ShowLevelWhileWaiting()
    {
        if (Vorka.playerManager is not { } pm || pm.PlayingCharacter.Alive()) return;
        if (pm.Spectre.Alive()) pm.Spectre!.Active(true);
    }

    /// <summary>This peer's own connector, while it has one (until its first character).</summary>
    public static PlayerConnector? FindLocalConnector(World world)
    {
        foreach (var c in world.FindComponents<PlayerConnector>())
            if (c.IsOwner) return c;
        return null;
    }

    public void SpawnButtonA() => SpawnWithTeam(playerConnector, TeamA, SpawnPointA);

    public void SpawnButtonB() => SpawnWithTeam(playerConnector, TeamB, SpawnPointB);

    /// <summary>
    /// A team button: a player still holding its connector asks for its first character; one who
    /// played already brings its character back.
    /// </summary>
    public static void SpawnWithTeam(PlayerConnector? connector, byte team, int spawnPoint)
    {
        if (connector.Alive())
        {
            // On a host the request removes the connector at once, before it could hand the player's
            // id to the profile; without it the network manager would keep asking for a new connector.
            if (connector!.PlayerNetID != -1 && Vorka.gameManager is { } gm) gm.PlayerNetID = connector.PlayerNetID;
            connector.RequestSpawnWithTeam(team, spawnPoint);
        }
        else Vorka.playerManager?.Respawn(team, spawnPoint);
    }

    /// <summary>Server: a kill scores for the killer's team when it fell on the other team.</summary>
    public override void OnCharacterKilled(CharacterSystem victim)
    {
        if (!IsServer) return;
        byte killer = victim.LastHitByTeam;
        if (killer == victim.Team) return;
        if (killer == TeamA) TeamScoreA++;
        else if (killer == TeamB) TeamScoreB++;
    }
}
