using System.Globalization;
using Vorka.Engine;
using Vorka.Engine.Net;

namespace Vorka.Game;

/// <summary>What the environment needs of the level's tree manager, which keeps the felled trees.</summary>
public interface IRemovedTrees
{
    /// <summary>Applies a removed-trees text: the listed trees go from the ground.</summary>
    void UpdateRemovedTrees(string text);

    /// <summary>The local client started: on the server, publishes the current list.</summary>
    void OnClientStart();
}

/// <summary>
/// Keeps every peer on the server's time of day and carries the list of felled trees from the server
/// to the clients. The server writes both fields; a client shows the server's time each frame, so its
/// own cycle only colours the sky between two updates.
/// </summary>
public partial class EnvironmentManager : NetworkedComponent
{
    public DayNightCycle? dayNight;
    public IRemovedTrees? Trees;

    private readonly SyncField<float> dayTimeSync = new(0f);
    private readonly SyncField<string> treesCutData = new("");

    private bool clientStarted;

    public EnvironmentManager()
    {
        treesCutData.Hook = OnTreesChanged;
    }

    public override float SyncInterval => 1f;

    public float DayTimeSync { get => dayTimeSync.Value; set => dayTimeSync.Value = value; }
    public string TreesCutData { get => treesCutData.Value; set => treesCutData.Value = value ?? ""; }

    private bool IsServerSide => Identity is { IsSpawned: true } id ? id.IsServer : !World.Net.IsClientActive || World.Net.IsServer;

    protected override void OnFirstFrame()
    {
        Trees = World.FindComponent<IRemovedTrees>();
        dayNight ??= World.FindComponent<DayNightCycle>();
        if (!clientStarted && World.Net.IsClientActive)
        {
            clientStarted = true;
            Trees?.OnClientStart();
        }
    }

    protected override void OnFrame()
    {
        if (dayNight == null) return;
        // The field is marked for sending only when the value really changes.
        if (IsServerSide && DayTimeSync != dayNight.Timer) DayTimeSync = dayNight.Timer;
        dayNight.Timer = DayTimeSync;
    }

    /// <summary>Server: publishes a new removed-trees text; on a client it changes nothing.</summary>
    public void UpdateTrees(string text)
    {
        if (!IsServerSide) return;
        TreesCutData = text;
    }

    public void OnTreesChanged(string text)
    {
        Trees?.UpdateRemovedTrees(text ?? "");
    }

    /// <summary>
    /// The tree indices of a removed-trees text, in order: every piece between the commas that is a
    /// whole number; anything else (the empty piece after the last comma included) is skipped.
    /// </summary>
    public static List<int> ParseRemovedTrees(string? text)
    {
        var list = new List<int>();
        if (string.IsNullOrEmpty(text)) return list;
        foreach (var piece in text.Split(','))
            if (int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i)) list.Add(i);
        return list;
    }
}
