/*
 * Plays a short fight in the real game window and judges it by counts and three screenshots. The
 * test adds Script to the world as a system, and GameHost.Run then holds the test until the script
 * quits the program or the time limit ends it. Script.GuiPass is a state machine: each case waits
 * for its condition, acts, notes the time in _at and moves Step on. Its public fields carry the
 * findings back and are read once the run is over. Step reaches Done only after every case has
 * passed, so a stuck script is reported with the step it stopped at.
 */
using System.Numerics;
using Raylib_cs;
using Vorka.Engine;
using Vorka.Engine.Hosting;
using Vorka.Engine.Net;
using Vorka.Engine.Physics;
using Vorka.Engine.Rendering;
using Vorka.Game.Content;
using Vorka.Testing;

namespace Vorka.Game.Tests.App;

/// <summary>
/// A fight's effects in the real game: single player on the island, the rifle in hand, the left button
/// held at an animal in front of a wall. The shot flashes at the barrel, its tracers fly, the hits light
/// the hit marker and raise puffs; then a grenade's blast and a smoke cloud go off ahead.
/// </summary>
[Collection(WindowCollection.Name)]
public class CombatEffectsWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vorka-fx-").FullName;

    public void Dispose()
    {
        // A file still held open must not turn a finished test into a failure, so the folder may
        // stay behind.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [SkippableFact]
    public void In_the_window_a_burst_shows_flash_tracers_puffs_and_the_hit_marker_and_a_blast_its_fire_and_smoke()
    {
        Skip.IfNot(VirtualScreen.UseInThisProcess(), "No X display and no Xvfb.");
        var world = new World("window-fx", 7);
        var lines = new List<string>();
        // The lock keeps the list whole should lines arrive from more than one thread.
        world.Log.Received += (_, t) => { lock (lines) lines.Add(t); };
        GameBoot.Start(world, Path.Combine(_dir, "settings.db"));
        // Script takes these by index: 0 is the burst, 1 the blast, 2 the smoke.
        var shots = new[] { "fire", "blast", "smoke" }.Select(n => Path.Combine(_dir, n + ".png")).ToArray();
        var script = world.AddSystem(new Script(shots));
        int code = GameHost.Run(world, new HostOptions { Title = "Vorka effects", Width = 1280, Height = 720, Seconds = 90 });
        // Checked before the assertion, which a window that never opened would fail as well.
        Skip.If(lines.Contains("The window could not be opened."), "The X display could not be used.");
        Assert.True(code == 0 && script.Step == Script.Done, $"step {script.Step}\n" + string.Join("\n", lines));
        if (Environment.GetEnvironmentVariable("VORKA_TEST_SHOTS") is { Length: > 0 } keep)
        {
            // Copied before the remaining checks, so the pictures are there to look at when one of
            // those fails.
            Directory.CreateDirectory(keep);
            foreach (var s in shots.Where(File.Exists)) File.Copy(s, Path.Combine(keep, "fx-" + Path.GetFileName(s)), true);
        }
        Assert.True(script.Tracers > 0, "the burst should send tracers");
        Assert.True(script.HitMarker, "a hit on the animal should light the hit marker");
        Assert.True(script.FireParticles > 0 && script.BlastParticles > script.FireParticles, $"particles: {script.FireParticles} firing, {script.BlastParticles} in the blast");
        Assert.All(shots, s => Assert.True(PngColours.Count(s) > 60, $"{s} looks flat"));
    }

    private sealed class Script(string[] shots) : WorldSystem
    {
        public const int Done = 99;
        public int Step, Tracers, FireParticles, BlastParticles;
        public bool HitMarker;
        /// <summary>
        /// Clock time at which the last step was finished; the waits in the cases are seconds
        /// counted from it.
        /// </summary>
        private double _at;
        /// <summary>
        /// Taken in step 5 and kept, so the blast and the smoke are placed along the same line
        /// however the view has moved since.
        /// </summary>
        private Vector3 _ahead, _eye;

        /// <summary>
        /// Runs f with the world entered and leaves it again on return, also when f throws. Callers
        /// with no result return 0.
        /// </summary>
        private static T In<T>(World w, Func<T> f)
        {
            using var _ = w.Enter();
            return f();
        }

        /// <summary>
        /// At most one step is taken per pass. A case whose condition does not hold yet does
        /// nothing and is tried again on the next pass; the character and its parts are null until
        /// it has spawned, hence the null checks.
        /// </summary>
        public override void GuiPass()
        {
            double now = World.Clock.TimeExact;
            var me = In(World, () => Vorka.playerManager?.PlayingCharacter);
            var inventory = me?.Get<CharacterInventory>();
            var fps = me?.Get<FPSController>();
            switch (Step)
            {
                case 0 when World.Scenes.ActiveSceneName == GameContent.MainMenuScene:
                    In(World, () => { Vorka.gameNetwork!.StartSinglePlayer(0); return 0; });
                    Step++;
                    break;
                case 1 when me != null && me.Get<CharacterMotor>() is { } motor && motor.IsGrounded() && fps != null:
                    // Set far beyond the 90 seconds of the run, so the plane does not interrupt
                    // the script.
                    if (In(World, () => Vorka.NetworkGameplay) is BattleRoyaleGamePlay rules) rules.CountdownToPlane = 600f;
                    // Looks 45 degrees down, for the ray of the next step. At that angle the ray
                    // is 1.41 times the eye's height, so its 3 m reach the ground from up to about
                    // 2.1 m.
                    fps.rotationY = fps.rotationYtemp = -45f;
                    _at = now;
                    Step++;
                    break;
                case 2 when now > _at + 1.0 && fps != null:
                    var pointer = fps.FirstPersonCamera!.RayPointer!;
                    // On a miss Step stays as it is and the ray is cast again on the next pass.
                    if (!World.Physics.Raycast(pointer.Position, pointer.Forward, out var ground, 3f)) break;
                    In(World, () => Vorka.gameNetwork!.RequestSpawnItem(Vorka.itemManager!.GetItemDataByName(ItemCatalogue.Rifle)!.Template!,
                        30, 1, ground.Point, Quaternion.Identity));
                    _at = now;
                    Step++;
                    break;
                case 3 when now > _at + 0.5:
                    // This tap has to pick the rifle up: step 4 goes on only once the rifle is
                    // among the inventory's items.
                    World.Input.InjectKeyTap(KeyboardKey.F);
                    _at = now;
                    Step++;
                    break;
                case 4 when now > _at + 0.5 && inventory != null && fps != null:
                    if (inventory.Items.Find(e => e.Item?.ItemName == ItemCatalogue.Rifle) is not { } rifle) break;
                    In(World, () => { inventory.ToggleUseEquipped(rifle); return 0; });
                    // Levels the view again before step 5 takes its direction from it.
                    fps.rotationY = fps.rotationYtemp = 0f;
                    _at = now;
                    Step++;
                    break;
                case 5 when now > _at + 1.0 && me != null && fps != null:
                    // An animal to hit, six metres ahead, and a wall behind it for the misses.
                    var eye = fps.FirstPersonCamera!.RayPointer!;
                    // The height is dropped and the length restored to 1, so the distances below
                    // are metres along the ground: animal at 5, wall at 14.
                    var flat = Vector3.Normalize(eye.Forward with { Y = 0 });
                    _eye = eye.Position;
                    _ahead = flat;
                    var feet = me.Transform.Position;
                    In(World, () =>
                    {
                        var wall = World.CreateObject("Test wall");
                        // The wall is 4 m high with its middle 1.5 m above the feet, so it reaches
                        // from 0.5 m below them to 3.5 m above.
                        wall.Transform.Position = feet + flat * 14f + new Vector3(0, 1.5f, 0);
                        wall.Transform.Rotation = MathUtil.LookRotation(flat, Vector3.UnitY);
                        wall.Add<BoxCollider>().Size = new Vector3(8, 4, 0.4f);
                        // The scale goes on a child object, so it does not also stretch the
                        // collider, which already has its full size.
                        var look = World.CreateObject("Look", wall);
                        look.Transform.LocalScale = new Vector3(8, 4, 0.4f);
                        Shapes.Paint(look, Shapes.UnitCube(World), new Color(150, 150, 145, 255));
                        // Turned to face the player.
                        return World.Net.Spawn(World.Templates.Get(CharacterParts.AnimalTemplate), feet + flat * 5f, MathUtil.LookRotation(-flat, Vector3.UnitY));
                    });
                    // Down at the animal's body.
                    fps.rotationY = fps.rotationYtemp = -13f;
                    _at = now;
                    Step++;
                    break;
                case 6 when now > _at + 0.5:
                    World.Input.InjectButton(MouseButton.Left, true);
                    _at = now;
                    Step++;
                    break;
                case 7 when now > _at + 0.25:
                    // Tracers and particles come and go between passes, so the highest count seen
                    // is kept, and the hit marker stays true once it was seen lit.
                    Tracers = Math.Max(Tracers, World.Objects.Count(o => o.IsAlive && o.Get<ProjectileMove>() != null));
                    HitMarker |= In(World, () => Vorka.Hud?.CrosshairHit) is { } marker && marker.Owner.ActiveSelf;
                    FireParticles = Math.Max(FireParticles, World.Particles.Count);
                    // The picture in a frame that fired, so its flash is there, once the first hits have landed.
                    // The flash starts the frame after its shot: the picture is of the frame after one.
                    bool firedLast = inventory?.FPSEquipment is FPSWeaponEquipment gun && gun.timeTemp < World.Clock.Time - 1e-4f && gun.timeTemp >= World.Clock.Time - 0.03f;
                    // A shot of this very frame is too early, and one older than 0.03 s too late.
                    // From 1.0 s on the picture is taken regardless, so the script cannot wait
                    // here for good.
                    if (now < _at + 0.3 || (!firedLast && now < _at + 1.0)) break;
                    World.Renderer!.Screenshot(shots[0]);
                    World.Input.InjectButton(MouseButton.Left, false);
                    _at = now;
                    Step++;
                    break;
                // With the trigger released a second ago, the burst's own particles have had time
                // to thin out before the blast is counted.
                case 8 when now > _at + 1.0:
                    In(World, () => World.Create(EffectContent.FragExplosion, _eye + _ahead * 11f + new Vector3(2f, -1.2f, 0), Quaternion.Identity));
                    _at = now;
                    Step++;
                    break;
                case 9 when now > _at + 0.12:
                    // Counted 0.12 s after the blast; the test wants more particles here than at
                    // the height of the burst.
                    BlastParticles = World.Particles.Count;
                    World.Renderer!.Screenshot(shots[1]);
                    In(World, () => World.Create(EffectContent.SmokeCloud, _eye + _ahead * 10f + new Vector3(-3f, -1.5f, 0), Quaternion.Identity));
                    _at = now;
                    Step++;
                    break;
                case 10 when now > _at + 4.0:
                    World.Renderer!.Screenshot(shots[2]);
                    _at = now;
                    Step++;
                    break;
                // Leaves time for the last picture to be written before the program quits.
                case 11 when now > _at + 0.3:
                    Step = Done;
                    World.App.Quit();
                    break;
            }
        }
    }
}
