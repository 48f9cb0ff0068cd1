/*
 * Builds the worlds in which the car tests drive. Install registers the templates a world needs,
 * Floor gives it ground, and Track joins both with one car and its seated riders in a harness
 * without a network. Install has to run in a world before a car or driver is created there, since
 * both are looked up by template name. After that a test alternates Track.Drive, which gives input
 * and advances one frame, with reads of speed, position or the car's parts.
 */
using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Engine.Physics;
using Vorka.Game.Content;
using Vorka.Game.Content.Vehicles;
using Vorka.Game.Tests.Combat;
using Vorka.Testing;

namespace Vorka.Game.Tests.Vehicles;

/// <summary>The cars and a character that can sit in them, for every world of a test.</summary>
public static class CarFixture
{
    public const string Driver = "test-driver-character";

    public static void Install(World w)
    {
        CharacterFixture.Install(w);
        global::Vorka.Game.Content.EffectContent.Install(w);
        CarContent.Install(w);
        w.Templates.Register(Driver, o =>
        {
            o.Tag = "Player";
            o.Add<NetIdentity>();
            var capsule = o.Add<CapsuleCollider>();
            // Half the height of 1.8 puts the capsule's lower end at the object's origin, so a
            // character placed at y = 0 stands on the floor.
            capsule.Center = new Vector3(0, 0.9f, 0);
            capsule.Radius = 0.3f;
            capsule.Height = 1.8f;
            w.CreateObject("Head", o).Transform.LocalPosition = new Vector3(0, 1.7f, 0);
            var c = o.Add<ProbeCharacter>();
            CharacterParts.AddHitZones(o, HitZoneLayouts.Human());
            c.DestroyOnDead = false;
            c.MovementPreset = BodyStatePreset.StandardTable();
            o.Add<CharacterDriver>();
        });
        // Comes after the registration above, because the preset looks the driver's template up by
        // name.
        Vorka.characterManager!.CharacterPresets = new[] { new CharacterPreset { CharacterPrefab = w.Templates.Get(Driver), Name = "driver" } };
    }

    public static void Floor(World w)
    {
        var floor = w.CreateObject("floor");
        // The box is 1 m thick, so centred at -0.5 its upper face lies at y = 0, the height that
        // spawn positions count from.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.Add<BoxCollider>().Size = new Vector3(4000, 1, 4000);
    }

    /// <summary>One world without a network: a floor, a car of the record and <paramref name="riders"/> seated in it.</summary>
    public sealed class Track : IDisposable
    {
        public readonly WorldHarness H = new("cars", frameTime: 1f / 60f);
        public readonly Car Car;
        public readonly CarControl Control;
        public readonly CharacterSystem[] Riders;

        public Track(CarRecord record, int riders = 1, float fuel = 100f)
        {
            using var _ = H.Enter();
            Install(H.World);
            Floor(H.World);
            var obj = H.World.Create(H.World.Templates.Get(record.Template), new Vector3(0, 1.2f, 0), Quaternion.Identity);
            Car = obj.Get<Car>()!;
            Control = obj.Get<CarControl>()!;
            obj.Get<CarFuel>()!.Fuel = fuel;
            Riders = new CharacterSystem[riders];
            for (int i = 0; i < riders; i++)
            {
                // Riders start 1 m apart at x = 3, 4 and so on, and their net ids run from 10, so
                // no two share a place or an id.
                var c = H.World.Create(H.World.Templates.Get(Driver), new Vector3(3 + i, 0, 0), Quaternion.Identity).Get<ProbeCharacter>()!;
                c.UserID = "rider" + i;
                c.NetID = 10 + i;
                Car.GetInTheVehicle(c.Get<CharacterDriver>(), i);
                Riders[i] = c;
            }
            // Sixty frames of 1/60 s give the car, created at 1.2 m, one second to drop and settle
            // before a test measures it.
            H.Step(60);
        }

        /// <summary>
        /// Metres per second to km/h: 10 m/s reads 36. The whole velocity counts, falling included.
        /// </summary>
        public float Kmh => Car.Get<RigidBody>()!.Velocity.Length() * 3.6f;
        public Vector3 Position => Car.Transform.Position;

        /// <summary>One frame with the driver's hands on the controls.</summary>
        public void Drive(float steer, float throttle, bool brake = false)
        {
            // The world is entered only to give the input; the step runs after it has been left.
            using (H.Enter()) Car.Drive(new Vector2(steer, throttle), brake);
            H.Step();
        }

        public void Dispose() => H.Dispose();
    }
}
