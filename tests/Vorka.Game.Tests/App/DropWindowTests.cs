/*
 * Takes one player through a drop in the real game window, from the plane to a broken loot box,
 * with five screenshots on the way. The test adds Script to the world as a system and GameHost.Run
 * returns when the script quits the program or the time limit is reached. Script.GuiPass works
 * through numbered steps: a case waits for a time or a state of the game, acts, and calls Next.
 * What it saw is left in public fields, which the test checks afterwards together with the
 * pictures.
 */
using System.Numerics;
using Raylib_cs;
using Vorka.Engine;
using Vorka.Engine.Hosting;
using Vorka.Engine.Physics;
using Vorka.Game.Content;
using Vorka.Testing;

namespace Vorka.Game.Tests.App;

/// <summary>
/// The drop as a player meets it in the window: the view from the plane, the map (M) with the plane's
/// line on it, the jump (F) and the descent under the parachute, then a loot box in a town and the
/// same box broken.
/// </summary>
[Collection(WindowCollection.Name)]
public class DropWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vorka-drop-").FullName;

    public void Dispose()
    {
        // A file that is still open may keep the folder from being deleted; that is no reason to
        // fail the test.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [SkippableFact]
    public void In_the_window_a_player_rides_the_plane_sees_its_line_on_the_map_jumps_comes_down_and_breaks_a_box()
    {
        Skip.IfNot(VirtualScreen.UseInThisProcess(), "No X display and no Xvfb.");
        var world = new World("window-drop", 91);
        var lines = new List<string>();
        world.Log.Received += (_, t) => { lock (lines) lines.Add(t); };
        GameBoot.Start(world, Path.Combine(_dir, "settings.db"));
        // Script refers to these by position, so a new picture in between shifts the indices used
        // in its steps.
        var shots = new[] { "plane", "map", "parachute", "box", "box-broken" }.Select(n => Path.Combine(_dir, n + ".png")).ToArray();
        var script = world.AddSystem(new Script(shots));
        int code = GameHost.Run(world, new HostOptions { Title = "Vorka drop", Width = 1280, Height = 720, Seconds = 120 });
        Skip.If(lines.Contains("The window could not be opened."), "The X display could not be used.");
        Assert.Equal(0, code);
        // A run that ends by its time limit can still return 0, so Done is what proves that all
        // steps were taken; the message names the one that was stuck.
        Assert.True(script.Done, $"stopped at step {script.Step}\n" + string.Join("\n", lines.TakeLast(40)));
        Assert.True(script.LineShown, "the map should show the plane's line while it flies");
        Assert.True(script.OpenedOver > 20f, $"the parachute opened {script.OpenedOver} m over the ground");
        Assert.True(script.Dropped, "the broken box should leave its item");
        foreach (var shot in shots) Assert.True(PngColours.Count(shot) > 60, $"{Path.GetFileName(shot)} looks flat");
        // To look at the pictures yourself: VORKA_TEST_SHOTS=/some/folder dotnet test ...
        if (Environment.GetEnvironmentVariable("VORKA_TEST_SHOTS") is { Length: > 0 } keep)
        {
            // Reached only when all checks above have held, so the kept pictures are those of a
            // run that passed.
            Directory.CreateDirectory(keep);
            foreach (var shot in shots) File.Copy(shot, Path.Combine(keep, "drop-" + Path.GetFileName(shot)), true);
        }
    }

    private sealed class Script(string[] shots) : WorldSystem
    {
        public int Step;
        public bool Done, LineShown, Dropped;
        public float OpenedOver;
        /// <summary>
        /// Time at which the current step began, set by Next.
        /// </summary>
        private double _at;
        private TreasureBox? _box;
        /// <summary>
        /// Number of items in the world just before the box is hit.
        /// </summary>
        private int _items;

        /// <summary>
        /// Null until the player's character exists. The patterns in the steps below do not match
        /// null, so those steps simply wait.
        /// </summary>
        private static CharacterSystem? Mine() => Vorka.playerManager?.PlayingCharacter;
        private static CharacterSkyDriving? Diver() => Mine()?.Get<CharacterSkyDriving>();

        /// <summary>
        /// Restarts the wait along with the step. Without the new time, the next case would measure
        /// from an earlier step and fire at once.
        /// </summary>
        private void Next(double now)
        {
            _at = now;
            Step++;
        }

        public override void GuiPass()
        {
            double now = World.Clock.TimeExact;
            switch (Step)
            {
                case 0 when World.Scenes.ActiveSceneName == GameContent.MainMenuScene:
                    // A few bots, so the match goes on past the drop.
                    Vorka.gameManager!.BotNumber = 3;
                    Vorka.gameNetwork!.StartSinglePlayer(0);
                    Next(now);
                    break;
                // No time is given here: the step lasts until the character is in the plane, with
                // the run's 120 seconds as the only limit.
                case 1 when Diver() is { InPlane: true }:
                    Next(now);
                    break;
                case 2 when now > _at + 3:
                    World.Renderer!.Screenshot(shots[0]);
                    Next(now);
                    break;
                case 3 when now > _at + 0.2:
                    World.Input.InjectKeyTap(KeyboardKey.M);
                    Next(now);
                    break;
                case 4 when now > _at + 1:
                    // Sampled while the map is open. The line counts as shown only if its
                    // component is active and its object is active in the hierarchy; no line at
                    // all gives false.
                    LineShown = World.FindComponent<MapLine>() is { } line && line.IsActiveAndEnabled && line.Owner.ActiveInHierarchy;
                    World.Renderer!.Screenshot(shots[1]);
                    Next(now);
                    break;
                case 5 when now > _at + 0.2:
                    // The second tap puts the map away again before the jump.
                    World.Input.InjectKeyTap(KeyboardKey.M);
                    Next(now);
                    break;
                case 6 when now > _at + 0.5:
                    World.Input.InjectKeyTap(KeyboardKey.F);
                    Next(now);
                    break;
                case 7 when Diver() is { Released: true } d:
                    // Read on the first pass that sees the parachute released, so this is the
                    // height at which it opened.
                    OpenedOver = d.HeightAboveGround();
                    Next(now);
                    break;
                case 8 when now > _at + 1.5:
                    World.Renderer!.Screenshot(shots[2]);
                    Next(now);
                    break;
                // Both must agree that the player is down, the sky diving and the character's
                // motor, before he is moved.
                case 9 when Diver() is { isGrounded: true } && Mine()!.Get<CharacterMotor>()!.IsGrounded():
                {
                    // The nearest box, seen from a few steps away along the street.
                    var me = Mine()!;
                    _box = World.FindComponents<TreasureBox>().MinBy(b => Vector3.Distance(b.Transform.Position, me.Transform.Position))!;
                    // About 2.6 m from the box across the ground, and slightly above its base
                    // height.
                    var at = _box.Transform.Position + new Vector3(2.2f, 0.05f, 1.4f);
                    me.Get<CapsuleMover>()!.Warp(at);
                    var look = _box.Transform.Position - at;
                    var fps = me.Get<FPSController>()!;
                    var f = me.Transform.Forward;
                    // Headings in degrees, 0 along +Z and 90 along +X. From this spot the box lies
                    // at (-2.2, -1.4), a heading of about -122.5.
                    float was = MathF.Atan2(f.X, f.Z) * 180f / MathF.PI, want = MathF.Atan2(look.X, look.Z) * 180f / MathF.PI;
                    // The difference is added to rotationX, as its zero need not be the world's: a
                    // player facing +Z has his rotationX lowered by 122.5.
                    fps.rotationX = fps.rotationXtemp = fps.rotationX + (want - was);
                    fps.rotationY = fps.rotationYtemp = -20;
                    Next(now);
                    break;
                }
                case 10 when now > _at + 1.5:
                    // The picture is taken as this frame ends: the box breaks in the next.
                    World.Renderer!.Screenshot(shots[3]);
                    Next(now);
                    break;
                case 11:
                    // Counted right before the blow, so that only what appears after it makes a
                    // difference.
                    _items = World.FindAllByTag(CharacterInventory.ItemTag).Count;
                    // The single player's world is the server: a heavy blow through the damage path.
                    _box!.OnHit(new DamagePackage { Position = _box.Transform.Position, Direction = -Vector3.UnitX, Damage = 255, ID = Mine()!.NetID });
                    Next(now);
                    break;
                case 12 when now > _at + 0.4:
                    // Exactly one more item is wanted; none or two would both fail the test.
                    Dropped = World.FindAllByTag(CharacterInventory.ItemTag).Count == _items + 1;
                    World.Renderer!.Screenshot(shots[4]);
                    Next(now);
                    break;
                // The pause lets the last picture be finished before the program quits.
                case 13 when now > _at + 0.3:
                    Done = true;
                    World.App.Quit();
                    break;
            }
        }
    }
}
