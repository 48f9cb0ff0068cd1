using System.Globalization;
using Vorka.Engine;
using Vorka.Engine.UI;

namespace Vorka.Game;

/// <summary>
/// The team deathmatch's spawn screen: two team buttons and the score of both teams. The rules show it
/// exactly while the local player has no living character.
/// </summary>
public class GUISpawnMenu : Component
{
    public TDMGamePlay? Rules;
    public UiButton? ButtonA;
    public UiButton? ButtonB;
    public UiText? ScoreText;
    public GUIDead? Dead;

    protected override void OnFrame()
    {
        if (ScoreText.Alive() && Rules.Alive()) ScoreText!.Text = ScoreLine(Rules!.TeamScoreA, Rules.TeamScoreB);
        // A connector that has not been told its player's id yet would only be refused.
        bool ready = Rules.Alive() && Rules!.playerConnector is not { PlayerNetID: -1 };
        if (ButtonA.Alive()) ButtonA!.Interactable = ready;
        if (ButtonB.Alive()) ButtonB!.Interactable = ready;
    }

    public static string ScoreLine(int a, int b) =>
        string.Create(CultureInfo.InvariantCulture, $"Team A  {a} : {b}  Team B");
}

/// <summary>The line over the team buttons after a death: who killed the player.</summary>
public class GUIDead : Component
{
    public UiText? Text;

    protected override void OnFrame()
    {
        if (!Text.Alive()) return;
        var c = Vorka.playerManager?.PlayingCharacter;
        // Before the first character there is nothing to mourn: the menu only asks for a team.
        Text!.Text = c.Alive() && !c!.IsAlive ? DeathLine(c) : "Choose your team";
    }

    /// <summary>The killer's name from the players table, "a bot" for nobody's id, "yourself" for one's own.</summary>
    public static string DeathLine(CharacterSystem c)
    {
        int killer = c.LastHitByID;
        if (killer == c.NetID && killer != -1) return "You died";
        if (killer == -1) return "You were killed";
        string name = Vorka.NetworkGameplay?.playersManager?.GetPlayerData(killer).Name ?? "";
        return name.Length > 0 ? "You were killed by " + name : "You were killed";
    }
}
