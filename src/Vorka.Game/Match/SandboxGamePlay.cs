using Vorka.Engine;

namespace Vorka.Game;

/// <summary>
/// The sandbox: no countdown, no area and no end; the battle counts as started from the first frame.
/// Players come back after death at a spawn point (the level says whether on their own or by choice).
/// </summary>
public partial class SandboxGamePlay : NetworkGameplayManager
{
    /// <summary>Players respawn on their own a few seconds after death (off where the level offers a spawn screen).</summary>
    public bool RespawnOnDeath = true;

    public override float SyncInterval => 1f;
    public override bool KeepsDeadPlayers => true;

    protected override void OnFirstEnabled()
    {
        if (Vorka.gameManager is { } gm) gm.IsBattleStart = true;
        if (!IsPureClient) IsBattleStart = true;
        // The player manager puts this back when the game is left.
        if (RespawnOnDeath && Vorka.playerManager is { } pm) pm.AutoRespawn = true;
        Log.Info("game set");
        base.OnFirstEnabled();
    }
}
