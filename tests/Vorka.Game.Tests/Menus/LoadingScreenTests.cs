/*
 * Checks both ends of the loading screen: the progress reports that a level load raises, and the
 * drawing made from a given share. The first test boots the game, listens to Progressed and loads
 * the island for real. The second calls Paint with fixed values and inspects the recorded draw
 * list, so no load is involved.
 */
using System.Diagnostics;
using Vorka.Engine;
using Vorka.Engine.Rendering;
using Vorka.Game.Content;
using Vorka.Game.Content.Island;
using Vorka.Testing;
using Xunit.Abstractions;

namespace Vorka.Game.Tests.Menus;

/// <summary>What the loading screen is fed and what it draws from it.</summary>
public class LoadingScreenTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so each one starts with its own directory and
    /// s.db.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("vorka-loading-").FullName;

    public void Dispose()
    {
        // A file still in use leaves the directory behind instead of failing the test.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Loading_the_island_reports_its_steps_in_order_from_nothing_to_the_whole()
    {
        using var h = new WorldHarness();
        GameBoot.Start(h.World, Path.Combine(_dir, "s.db"));
        h.Step(2);
        var reports = new List<(float Share, string Stage, double Seconds)>();
        var wall = Stopwatch.StartNew();
        // Attached before LoadAsync so that the opening report, share 0, is not missed.
        h.World.Scenes.Progressed += (scene, share, stage) =>
        {
            Assert.Equal(IslandLevel.SceneName, scene);
            reports.Add((share, stage, wall.Elapsed.TotalSeconds));
        };
        using (h.Enter()) h.World.Scenes.LoadAsync(IslandLevel.SceneName);
        // A single step must carry the whole load, as IsLoading is checked right after it.
        h.Step();
        foreach (var r in reports) output.WriteLine($"{r.Seconds,6:0.000} s  {r.Share,4:0.00}  {r.Stage}");

        Assert.Equal(0f, reports[0].Share);
        Assert.Equal(1f, reports[^1].Share);
        // Equal neighbours pass, since a new stage may begin at the same share; only a fall fails.
        for (int i = 1; i < reports.Count; i++) Assert.True(reports[i].Share >= reports[i - 1].Share, "the bar went back");
        Assert.Contains(reports, r => r.Stage == "Building the towns" && r.Share is > 0 and < 1);
        Assert.True(reports.Select(r => r.Stage).Distinct().Count() >= 5, "too few steps to show progress");
        Assert.False(h.World.Scenes.IsLoading);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 280f)]
    [InlineData(1f, 560f)]
    public void The_bar_fills_with_the_share_done_under_the_levels_name(float share, float filled)
    {
        using var h = new WorldHarness();
        GameBoot.Start(h.World, Path.Combine(_dir, "s.db"));
        h.Step(2);
        var list = new ScreenDrawList();
        using (h.Enter())
        {
            var screen = h.World.FindComponent<LoadingScreen>(includeInactive: true)!;
            screen.Paint(list, ArenaLevel.TdmScene, share, "Building", opaque: true);
        }
        Assert.Contains("Loading Arena Team Deathmatch", list.Texts());
        // The fill is picked out by its colour. Exactly one is required even at share 0, where its
        // width is 0; at 0.5 it is half of 560, which is 280.
        var bars = list.Ops.Where(o => o.Kind == DrawOpKind.FillRect && o.Color.Equals(LoadingScreen.BarFill)).ToList();
        Assert.Single(bars);
        Assert.Equal(filled, bars[0].Rect.Width, 1);
        Assert.Contains(list.Ops, o => o.Kind == DrawOpKind.Picture);
    }
}
