/*
 * Boots a game world in a real window with an added system that plays a fixed sequence: start
 * single player, wait for firm ground, stand in a street, stand inside a house, open the map. The
 * script moves on by at most one step per GuiPass and waits by the world's clock, so that each
 * view has time to settle before its picture. The test reads the script's flags and the picture
 * files only after GameHost.Run has returned.
 */
using System.Numerics;
using Raylib_cs;
using Vorka.Engine;
using Vorka.Engine.Hosting;
using Vorka.Engine.Physics;
using Vorka.Game.Content;
using Vorka.Game.Content.Island;
using Vorka.Testing;

namespace Vorka.Game.Tests.App;

/// <summary>
/// The towns as a player meets them in the window: standing in a street of the largest town, inside a
/// house looking at its stairs, and the map (M) with the towns and roads on it.
/// </summary>
[Collection(WindowCollection.Name)]
public class IslandWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vorka-towns-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [SkippableFact]
    public void In_the_window_a_player_stands_in_a_street_walks_into_a_house_and_opens_the_map()
    {
        Skip.IfNot(VirtualScreen.UseInThisProcess(), "No X display and no Xvfb.");
        var world = new World("window-towns", 77);
        var lines = new List<string>();
        world.Log.Received += (_, t) => { lock (lines) lines.Add(t); };
        GameBoot.Start(world, Path.Combine(_dir, "settings.db"));
        // The order matters: the script writes these by index, street first, then the house, then
        // the map.
        var shots = new[] { "street", "interior", "map" }.Select(n => Path.Combine(_dir, n + ".png")).ToArray();
        var script = world.AddSystem(new Script(shots));
        int code = GameHost.Run(world, new HostOptions { Title = "Vorka towns", Width = 1280, Height = 720, Seconds = 90 });
        Skip.If(lines.Contains("The window could not be opened."), "The X display could not be used.");
        Assert.Equal(0, code);
        // Comes before the other flags, since a script that stuck halfway leaves them false as
        // well. The step number tells which wait never ended.
        Assert.True(script.Done, $"stopped at step {script.Step}\n" + string.Join("\n", lines));
        Assert.True(script.InsideHouse, "the player should stand inside the house");
        Assert.True(script.MapOpen, "M should open the map");
        foreach (var shot in shots) Assert.True(PngColours.Count(shot) > 60, $"{Path.GetFileName(shot)} looks flat");
        // To look at the pictures yourself: VORKA_TEST_SHOTS=/some/folder dotnet test ...
        if (Environment.GetEnvironmentVariable("VORKA_TEST_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            foreach (var shot in shots) File.Copy(shot, Path.Combine(keep, "towns-" + Path.GetFileName(shot)), true);
        }
    }

    /// <summary>
    /// Step is the whole state of the sequence. While a case's guard does not hold, the pass does
    /// nothing and the next one tries again. _at holds the time of the last timed step, from which
    /// the following wait is measured.
    /// </summary>
    private sealed class Script(string[] shots) : WorldSystem
    {
        public int Step;
        public bool Done, InsideHouse, MapOpen;
        private double _at;
        private BuildingSpec? _house;

        private static CharacterSystem? Mine() => Vorka.playerManager?.PlayingCharacter;

        /// <summary>Stands the player at a point looking along a direction, as the mouse would have turned it.</summary>
        private static void Place(CharacterSystem me, Vector3 at, Vector3 look)
        {
            me.Get<CapsuleMover>()!.Warp(at);
            var fps = me.Get<FPSController>()!;
            var f = me.Transform.Forward;
            // Headings come from atan2(x, z), so +Z is 0 degrees and +X is 90. Only the difference
            // is added to the controller's angle, so its own zero direction need not be known:
            // facing +Z and wanting +X adds 90.
            float now = MathF.Atan2(f.X, f.Z) * 180f / MathF.PI, want = MathF.Atan2(look.X, look.Z) * 180f / MathF.PI;
            fps.rotationX = fps.rotationXtemp = fps.rotationX + (want - now);
            // The pitch is levelled whatever height the look vector has; only its horizontal part
            // is used.
            fps.rotationY = fps.rotationYtemp = 0;
        }

        public override void GuiPass()
        {
            double now = World.Clock.TimeExact;
            var map = World.FindComponent<IslandLevel>()?.Map;
            switch (Step)
            {
                case 0 when World.Scenes.ActiveSceneName == GameContent.MainMenuScene:
                    Vorka.gameNetwork!.StartSinglePlayer(0);
                    Step++;
                    break;
                case 1 when Mine() is { } me && me.Get<CharacterMotor>()!.IsGrounded() && map != null:
                {
                    // The biggest town's three-floor house nearest its middle, seen from its street.
                    var town = map.Towns.MaxBy(t => t.Radius);
                    // Buildings name their town by its index in the map's list, so the position is
                    // needed and not just the town.
                    int ti = map.Towns.ToList().IndexOf(town);
                    _house = map.Buildings.Where(b => b.Town == ti && b.Kind == BuildingKind.House && b.Floors == 3)
                        .MinBy(b => Vector3.Distance(b.Origin, town.Center3))!;
                    // Goes out from the door across the front yard and half the street, then 1
                    // further, which ends just past the middle of the street.
                    var street = _house.Door + _house.DoorFacing * (IslandGenerator.FrontYard + IslandGenerator.StreetWidth / 2 + 1f);
                    var along = Vector3.Cross(Vector3.UnitY, _house.DoorFacing);
                    // Starts 6 back along the street and looks down it. With unit vectors the
                    // -0.35 turns the view about 19 degrees towards the house.
                    Place(me, street - along * 6f, along + _house.DoorFacing * -0.35f);
                    _at = now;
                    Step++;
                    break;
                }
                case 2 when now > _at + 1.5:
                    // The picture is taken as this frame ends, so the player moves on in the next step.
                    World.Renderer!.Screenshot(shots[0]);
                    _at = now;
                    Step++;
                    break;
                case 3 when now > _at + 0.2:
                {
                    // In the room with the stairs, a few steps back from the foot of the first flight, looking up it.
                    var steps = _house!.Blocks.Where(b => b.Kind == BlockKind.Stair).OrderBy(b => b.Top).ToList();
                    // Sorted by height, the two lowest treads give the direction of the climb.
                    // Dropping Y before normalizing keeps the vector level, so the offsets below
                    // do not change the height.
                    var up = Vector3.Normalize((steps[1].Center - steps[0].Center) with { Y = 0 });
                    var across = Vector3.Cross(Vector3.UnitY, up);
                    // The side of the flight away from the wall it runs along.
                    if (!_house.Covers((steps[0].Center + across * 2f).X, (steps[0].Center + across * 2f).Z, -0.3f)) across = -across;
                    // Set back 0.9 from the lowest tread and 2.7 to the open side. The 0.05 above
                    // the floor level keeps the warp from starting in the floor.
                    var foot = (steps[0].Center - up * 0.9f + across * 2.7f) with { Y = _house.FloorLevels[0] + 0.05f };
                    Place(Mine()!, foot, steps[8].Center - foot);
                    _at = now;
                    Step++;
                    break;
                }
                case 4 when now > _at + 1.5:
                {
                    var p = Mine()!.Transform.Position;
                    // Read 1.5 seconds after the warp, so a player who was pushed out or fell
                    // through since then fails. The height tolerance of 0.3 also rules out
                    // standing on another floor.
                    InsideHouse = _house!.Covers(p.X, p.Z, -0.3f) && MathF.Abs(p.Y - _house.FloorLevels[0]) < 0.3f;
                    World.Renderer!.Screenshot(shots[1]);
                    _at = now;
                    Step++;
                    break;
                }
                case 5 when now > _at + 0.2:
                    World.Input.InjectKeyTap(KeyboardKey.M);
                    _at = now;
                    Step++;
                    break;
                case 6 when now > _at + 1.0:
                    // A missing HUD, a missing page or a closed one leaves this false; an open
                    // page must also be active in the hierarchy to count.
                    MapOpen = Vorka.Hud?.Pages.FirstOrDefault(p => p.Name == "Map") is { isClosed: false } page && page.Owner.ActiveInHierarchy;
                    World.Renderer!.Screenshot(shots[2]);
                    _at = now;
                    Step++;
                    break;
                // The wait leaves frames for the last picture, which is taken as a frame ends,
                // before the app quits.
                case 7 when now > _at + 0.3:
                    Done = true;
                    World.App.Quit();
                    break;
            }
        }
    }
}
