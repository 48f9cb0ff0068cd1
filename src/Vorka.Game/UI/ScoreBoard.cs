using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Vorka.Engine;
using Vorka.Engine.UI;

namespace Vorka.Game;

/// <summary>
/// The score board: one header per named team and one row per player of the match's registry, in
/// registry order. It is rebuilt when it opens and whenever the registry changes while it is open.
/// Rows go into a list that stacks them (so they never overlap); with many players they shrink down
/// to <see cref="MinRowHeight"/> and past that the list scrolls with the wheel.
/// </summary>
public class GUIScoreBarLoader : Component
{
    /// <summary>The container of the rows.</summary>
    public UiScrollList? Canvas;
    public Template? GUIScorePrefab;
    public Template? GUITeamPrefab;
    public float RowHeight = 30f;
    public float HeaderHeight = 32f;
    public float MinRowHeight = 18f;

    private string _drawn = "\0";

    /// <summary>The rows built, in order (headers and players).</summary>
    public readonly List<Component> Rows = new();

    protected override void OnEnabled()
    {
        if (Vorka.NetworkGameplay?.scoreManager is { } scores) scores.Toggle = true;
        _drawn = "\0";
        Rebuild();
    }

    protected override void OnDisabled()
    {
        if (Vorka.NetworkGameplay?.scoreManager is { } scores) scores.Toggle = false;
    }

    protected override void OnFrame()
    {
        if (Vorka.NetworkGameplay?.playersManager is { } registry && registry.PlayersData != _drawn) Rebuild();
    }

    public void Rebuild()
    {
        var registry = Vorka.NetworkGameplay?.playersManager;
        if (registry == null || !Canvas.Alive()) return;
        _drawn = registry.PlayersData;
        foreach (var child in Canvas!.Transform.Children.ToArray()) World.Destroy(child.Owner);
        Rows.Clear();

        int headers = registry.TeamsList.Count(t => t.Length > 0);
        int players = registry.PlayerList.Count;
        // Shrink rows to fit the list's height before it has to scroll.
        float height = Canvas.Rect.Size.Y > 0 ? Canvas.Rect.Size.Y : 400f;
        float gaps = (headers + players) * Canvas.Spacing + 2 * Canvas.Padding;
        float scale = players + headers == 0 ? 1f
            : Math.Clamp((height - gaps) / (players * RowHeight + headers * HeaderHeight), MinRowHeight / RowHeight, 1f);

        int me = Vorka.gameManager?.PlayerNetID ?? -1;
        foreach (var team in registry.TeamsList)
        {
            if (team.Length > 0)
            {
                var header = Make<GUITeamBar>(GUITeamPrefab, "Team " + team, HeaderHeight * scale);
                int kills = registry.PlayerList.Where(p => p.Team == team).Sum(p => p.Score);
                header.SetTeam(team, kills, scale);
                Rows.Add(header);
            }
            foreach (var p in registry.PlayerList)
            {
                if (p.Team != team) continue;
                var row = Make<GUIScoreBar>(GUIScorePrefab, "Player " + p.ID.ToString(CultureInfo.InvariantCulture), RowHeight * scale);
                row.Player = p;
                row.IsLocal = p.ID == me;
                row.FontScale = scale;
                Rows.Add(row);
            }
        }
    }

    private T Make<T>(Template? template, string name, float height) where T : Component, new()
    {
        var o = template != null ? Create(template, Vector3.Zero, Quaternion.Identity, Canvas!.Owner) : World.CreateObject(name, Canvas!.Owner);
        o.Name = name;
        var rect = o.Get<UiRect>() ?? o.Add<UiRect>();
        rect.Size = new Vector2(rect.Size.X, height);
        return o.Get<T>() ?? o.Add<T>();
    }
}

/// <summary>One player's row: name, kills and deaths, from the record taken when the board was built.</summary>
public class GUIScoreBar : Component
{
    public new UiText? Name;
    public UiText? Kills;
    public UiText? Deads;
    public UiPicture? Background;
    public PlayerData Player;
    public bool IsLocal;
    public float FontScale = 1f;

    public static readonly Color LocalRow = new(255, 214, 120, 60);
    public static readonly Color Row = new(255, 255, 255, 14);

    protected override void OnFrame()
    {
        Show(Name, Player.Name ?? "");
        Show(Kills, Player.Score.ToString(CultureInfo.InvariantCulture));
        Show(Deads, Player.Dead.ToString(CultureInfo.InvariantCulture));
        if (Background.Alive()) Background!.Color = IsLocal ? LocalRow : Row;
    }

    private void Show(UiText? text, string value)
    {
        if (!text.Alive()) return;
        text!.Text = value;
        text.FontSize = MathF.Round(BaseFont * FontScale);
        if (!text.Owner.ActiveSelf) text.Owner.SetActive(true);
    }

    public float BaseFont = 20f;
}

/// <summary>A team's header on the board: its name and its players' kills together.</summary>
public class GUITeamBar : Component
{
    public UiText? TeamName;
    public UiText? TeamKills;

    public void SetTeam(string team, int kills, float scale)
    {
        if (TeamName.Alive())
        {
            TeamName!.Text = team;
            TeamName.FontSize = MathF.Round(22 * scale);
        }
        if (TeamKills.Alive())
        {
            TeamKills!.Text = kills.ToString(CultureInfo.InvariantCulture);
            TeamKills.FontSize = MathF.Round(22 * scale);
        }
    }
}
