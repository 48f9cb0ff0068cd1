/*
 * Copies the match result into whichever text elements are alive each time the screen is enabled,
 * and passes spectating and quitting on to the managers. Nothing here refreshes the texts later,
 * so rank and score must be set beforehand.
 */
using System.Globalization;
using Vorka.Engine;
using Vorka.Engine.UI;

namespace Vorka.Game;

/// <summary>The end-of-match screen ("Win" or "Lose"): who the player was, the kills and the rank.</summary>
public class EndMatchHUD : Component
{
    public UiText? PlayerName;
    public UiText? KillCount;
    public UiText? Rank;
    public UiText? Rank2;

    protected override void OnEnabled()
    {
        var rules = Vorka.NetworkGameplay;
        if (rules == null) return;
        if (rules.playersManager is { } players && Vorka.gameManager is { } gm)
        {
            var me = players.GetPlayerData(gm.PlayerNetID);
            if (PlayerName.Alive()) PlayerName!.Text = me.Name ?? "";
            if (KillCount.Alive()) KillCount!.Text = me.Score.ToString(CultureInfo.InvariantCulture);
        }
        // The rank needs only the rules, so it appears even without a players table: third of 20
        // gives "#3" and "#3/20".
        string rank = "#" + rules.EndgameRanked.ToString(CultureInfo.InvariantCulture);
        if (Rank.Alive()) Rank!.Text = rank;
        if (Rank2.Alive()) Rank2!.Text = rank + "/" + rules.PlayersAliveMax.ToString(CultureInfo.InvariantCulture);
    }

    public void EnableSpectre(bool on) => Vorka.playerManager?.SpectreMode(on);

    public void QutGame()
    {
        Owner.SetActive(false);
        Vorka.gameManager?.QuitGame();
    }
}
