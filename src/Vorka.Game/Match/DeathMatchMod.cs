using Raylib_cs;
using Vorka.Engine;
using Vorka.Engine.UI;

namespace Vorka.Game;

/// <summary>
/// Death-match rules laid over a level's match mode: nothing is saved and nobody comes back on their
/// own; while the local player has no living character it draws two team buttons, and a press spawns
/// (or respawns) the player for that team at that team's spawn point.
/// </summary>
public class DeathMatchMod : Component
{
    /// <summary>Colours of the two spawn buttons.</summary>
    public Color TeamA = Content.SpawnMenuContent.TeamAColor;
    public Color TeamB = Content.SpawnMenuContent.TeamBColor;
    public GuiSkin? skin;
    public PlayerConnector? playerConnector;

    public const string TeamALabel = "Team A", TeamBLabel = "Team B";

    protected override void OnCreated()
    {
        if (Vorka.playerManager is { } pm)
        {
            pm.SavePlayer = false;
            pm.AskForRespawn = false;
            pm.AutoRespawn = false;
        }
    }

    protected override void OnEnabled()
    {
        skin ??= World.FindComponent<StyleManager>(includeInactive: true)?.GetSkin(0);
    }

    private static bool Dead => TDMGamePlay.LocalPlayerDead && Vorka.gameNetwork is not { IsDedicatedServer: true };

    protected override void OnFrame()
    {
        if (Dead && MouseLock.MouseLocked) MouseLock.MouseLocked = false;
        if (!playerConnector.Alive()) playerConnector = TDMGamePlay.FindLocalConnector(World);
        if (Dead) TDMGamePlay.ShowLevelWhileWaiting();
    }

    // The team's colour on the skin's button; made once per colour, since the GUI pass runs every frame.
    private readonly Dictionary<(GuiSkin, Color), GuiSkin> _tinted = new();

    private GuiSkin Tinted(GuiSkin basis, Color c)
    {
        if (_tinted.TryGetValue((basis, c), out var t)) return t;
        static byte Scale(byte v, float f) => (byte)Math.Clamp(v * f, 0, 255);
        t = new GuiSkin
        {
            FontSize = Math.Max(basis.FontSize, 28),
            TextColor = basis.TextColor,
            BoxColor = basis.BoxColor,
            ButtonColor = c,
            ButtonHoverColor = new Color(Scale(c.R, 1.25f), Scale(c.G, 1.25f), Scale(c.B, 1.25f), c.A),
            ButtonActiveColor = new Color(Scale(c.R, 0.7f), Scale(c.G, 0.7f), Scale(c.B, 0.7f), c.A),
            Padding = basis.Padding,
        };
        return _tinted[(basis, c)] = t;
    }

    protected override void OnGuiPass()
    {
        if (!Dead) return;
        var basis = skin ?? new GuiSkin();
        var screen = World.Screen.Size;
        Gui.BeginGroup(new Rectangle((int)screen.X / 2 - 400, (int)screen.Y / 2 - 200, 800, 400));
        Gui.Skin = Tinted(basis, TeamA);
        bool a = Gui.Button(new Rectangle(50, 0, 300, 400), TeamALabel);
        Gui.Skin = Tinted(basis, TeamB);
        bool b = Gui.Button(new Rectangle(450, 0, 300, 400), TeamBLabel);
        Gui.Skin = basis;
        Gui.EndGroup();
        if (a) TDMGamePlay.SpawnWithTeam(playerConnector, TDMGamePlay.TeamA, TDMGamePlay.SpawnPointA);
        else if (b) TDMGamePlay.SpawnWithTeam(playerConnector, TDMGamePlay.TeamB, TDMGamePlay.SpawnPointB);
    }
}
