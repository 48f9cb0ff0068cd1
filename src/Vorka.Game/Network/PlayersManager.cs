using System.Text;
using Vorka.Engine;
using Vorka.Engine.Net;

namespace Vorka.Game;

/// <summary>
/// The match's table of players (id, score, deaths, name, team) and its team names. The server keeps
/// the lists and writes them into one text field after every change; clients rebuild their lists from
/// that text, so a burst of changes within the send interval reaches them as one.
/// </summary>
public class PlayersManager : NetworkedComponent
{
    /// <summary>Characters that are stripped from names and team names besides the list separators:
    /// the kill feed and score board show them as rich text, where they would open markup.</summary>
    public const string MarkupCharacters = "<>";

    public float VersionCheckDelay = 5f;

    private readonly SyncField<string> playersData = new("");

    public List<string> TeamsList = new();
    public List<PlayerData> PlayerList = new();

    public PlayersManager()
    {
        playersData.Hook = OnDataChanged;
    }

    public override float SyncInterval => 1f;

    /// <summary>The registry text: ids, teams, scores, deaths, names and team names, "|" between sections.</summary>
    public string PlayersData
    {
        get => playersData.Value;
        set => playersData.Value = value ?? "";
    }

    protected override void OnCreated() => ClearPlayers();

    protected override void OnSpawned()
    {
        // The initial state runs no hook; without this a late joiner's table would stay empty until the
        // next kill or arrival.
        if (!IsServer) ReadData(PlayersData);
    }

    private void OnDataChanged(string data)
    {
        ReadData(data);
    }

    // ------------------------------------------------------------------ changes (server)

    public void AddPlayer(int id) => PlayerList.Add(new PlayerData(id, 0, "", 0, ""));

    public void AddTeam(string team)
    {
        team ??= "";
        if (!TeamsList.Contains(team)) TeamsList.Add(team);
    }

    /// <summary>A connector reported its player: (re)registers it with a score of 0.</summary>
    public void UpdatePlayerInfo(int id, int score, int dead, string name, string team, string gameKey, bool isconnected)
    {
        name = NameText.Clean(name, MarkupCharacters);
        team = NameText.Clean(team, MarkupCharacters);
        int index = IndexOf(id);
        if (index < 0)
        {
            AddPlayer(id);
            index = PlayerList.Count - 1;
        }
        AddTeam(team);
        PlayerList[index] = new PlayerData(id, 0, team, dead, name);
        PruneTeams();
        rewritePlayersData();
    }

    public void AddScore(int id, int score, int dead)
    {
        int index = IndexOf(id);
        if (index < 0) return;
        var p = PlayerList[index];
        p.Score += score;
        p.Dead += dead;
        PlayerList[index] = p;
        rewritePlayersData();
    }

    public void RemovePlayer(int id)
    {
        Log.Info(id + " Removed");
        int index = IndexOf(id);
        if (index < 0) return;
        PlayerList.RemoveAt(index);
        PruneTeams();
        rewritePlayersData();
    }

    /// <summary>
    /// Keeps only the teams some entry still carries: the list travels in the registry text, so names
    /// that players left behind (or changed away from) would make it grow with every arrival.
    /// </summary>
    private void PruneTeams() => TeamsList.RemoveAll(t => !PlayerList.Exists(p => p.Team == t));

    /// <summary>The entry with this id, or an all-zero record.</summary>
    public PlayerData GetPlayerData(int ID)
    {
        int index = IndexOf(ID);
        return index < 0 ? new PlayerData(0, 0, "", 0, "") : PlayerList[index];
    }

    public void ClearPlayers()
    {
        PlayerList.Clear();
        TeamsList.Clear();
    }

    private int IndexOf(int id)
    {
        for (int i = 0; i < PlayerList.Count; i++)
            if (PlayerList[i].ID == id) return i;
        return -1;
    }

    // ------------------------------------------------------------------ the text

    /// <summary>Builds the registry text from the lists (every entry followed by ",").</summary>
    public string BuildText()
    {
        var ids = new StringBuilder();
        var teams = new StringBuilder();
        var scores = new StringBuilder();
        var deaths = new StringBuilder();
        var names = new StringBuilder();
        foreach (var p in PlayerList)
        {
            if (p.ID == -1) continue;
            ids.Append(Text(p.ID)).Append(',');
            teams.Append(p.Team).Append(',');
            scores.Append(Text(p.Score)).Append(',');
            deaths.Append(Text(p.Dead)).Append(',');
            names.Append(p.Name).Append(',');
        }
        var teamList = new StringBuilder();
        foreach (var t in TeamsList) teamList.Append(t).Append(',');
        return string.Join("|", ids, teams, scores, deaths, names, teamList);
    }

    public void rewritePlayersData()
    {
        PlayersData = BuildText();
    }

    /// <summary>
    /// Rebuilds both lists from a registry text. A text with fewer than six sections leaves them empty;
    /// a section shorter than the id section reads as empty names and zero numbers.
    /// </summary>
    public void ReadData(string data)
    {
        PlayerList.Clear();
        TeamsList.Clear();
        if (string.IsNullOrEmpty(data)) return;
        var parts = data.Split('|');
        if (parts.Length <= 5) return;
        var ids = parts[0].Split(',');
        var teams = parts[1].Split(',');
        var scores = parts[2].Split(',');
        var deaths = parts[3].Split(',');
        var names = parts[4].Split(',');
        for (int i = 0; i < ids.Length; i++)
        {
            if (ids[i].Length == 0) continue;
            PlayerList.Add(new PlayerData(Number(ids, i), Number(scores, i), At(teams, i), Number(deaths, i), At(names, i)));
        }
        foreach (var team in parts[5].Split(',')) AddTeam(team);
    }

    private static string Text(int v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static string At(string[] section, int i) => i < section.Length ? section[i] : "";

    private static int Number(string[] section, int i) =>
        int.TryParse(At(section, i), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int v) ? v : 0;
}
