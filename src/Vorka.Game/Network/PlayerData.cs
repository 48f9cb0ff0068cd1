namespace Vorka.Game;

/// <summary>One entry of the match's players table. A value: copied in and out of the list.</summary>
public struct PlayerData
{
    /// <summary>The player's network id; -1 (bots) never enters the table.</summary>
    public int ID;
    public int Score;
    /// <summary>Empty when the match has no teams.</summary>
    public string Team;
    public int Dead;
    public string Name;

    public PlayerData(int id, int score, string team, int dead, string name)
    {
        ID = id;
        Score = score;
        Team = team ?? "";
        Dead = dead;
        Name = name ?? "";
    }

    public override readonly string ToString() => $"{ID} {Name} [{Team}] {Score}/{Dead}";
}
