/*
 * Checks how cars handle, against the figures in their records or fixed limits, in worlds without
 * a network. The theories over Kinds run once for each car in CarContent.Cars and find its record
 * again by name. The driving tests start from a CarFixture.Track, whose car has already settled
 * with a rider at the wheel, and feed it input frame by frame; the slope test builds its own
 * world. Loops that wait for something to happen also have a frame or time limit, so a car that
 * never gets there fails an assert instead of hanging the run.
 */
using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Physics;
using Vorka.Game.Content.Vehicles;
using Vorka.Testing;

namespace Vorka.Game.Tests.Vehicles;

public class CarHandlingTests
{
    public static TheoryData<string> Kinds => new(CarContent.Cars.Select(c => c.Name));

    /// <summary>
    /// Names must be unique among the cars: Single throws on a missing name as well as on a double
    /// one.
    /// </summary>
    private static CarRecord Record(string name) => CarContent.Cars.Single(c => c.Name == name);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Full_throttle_reaches_60_within_the_tables_time_shifting_up_and_the_brake_stops_within_its_distance(string kind)
    {
        var record = Record(kind);
        using var t = new CarFixture.Track(record);
        float seconds = 0;
        while (t.Kmh < 60f && seconds < 30f)
        {
            t.Drive(0, 1);
            seconds += t.H.FrameTime;
        }
        // A car that never reaches 60 leaves the loop at about 30 s and fails here, as long as its
        // table time is shorter than that.
        Assert.True(seconds <= record.ZeroToSixty, $"{kind}: 60 km/h after {seconds:0.0} s, the table gives {record.ZeroToSixty} s");
        Assert.True(t.Control.CurrentGear > 0, $"{kind}: shifted up on the way, still in gear {t.Control.CurrentGear}");
        Assert.True(MathF.Abs(t.Position.X) < 1f, $"{kind}: went straight, {t.Position}");

        // Braking is measured in a straight line from where the throttle was released. The loop
        // allows 600 frames, 10 s, and anything up to 0.5 km/h counts as standing.
        var from = t.Position;
        for (int i = 0; i < 600 && t.Kmh > 0.5f; i++) t.Drive(0, 0, brake: true);
        float distance = Vector3.Distance(from, t.Position);
        Assert.True(t.Kmh <= 0.5f, $"{kind}: still at {t.Kmh:0.0} km/h");
        Assert.True(distance <= record.BrakeDistance, $"{kind}: stopped in {distance:0.0} m, the table gives {record.BrakeDistance} m");
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_30_m_turn_at_40_keeps_every_wheel_on_the_ground(string kind)
    {
        using var t = new CarFixture.Track(Record(kind));
        // The car starts near the origin facing +Z, so with the centre 30 m to its right it is
        // already on the circle and heading along it.
        var centre = new Vector3(30f, 0, 0);
        var wheels = new[] { t.Control.Wheel_FL!, t.Control.Wheel_FR!, t.Control.Wheel_RL!, t.Control.Wheel_RR! };
        int airborne = 0, frames = 0;
        float minRadius = float.MaxValue, maxRadius = 0, maxLean = 0;
        for (int i = 0; i < 60 * 30; i++)
        {
            // Follow the circle: aim at a point a little ahead on it, and hold 40 km/h.
            var p = t.Position;
            var fromCentre = new Vector3(p.X - centre.X, 0, p.Z - centre.Z);
            // The aim lies 0.25 rad further round, about 7.5 m along the arc. At the start the car
            // is at angle pi from the centre, which puts the aim near (0.9, 0, 7.4): ahead and
            // slightly to the right.
            float angle = MathF.Atan2(fromCentre.Z, fromCentre.X) - 0.25f;
            var aim = centre + new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * 30f;
            // Turns the direction into the car's own frame, where Z is ahead and X is to the
            // right, so that the angle between them is the bearing to steer by.
            var local = Vector3.Transform(aim - p, Quaternion.Inverse(t.Car.Transform.Rotation));
            // The bearing in degrees as a share of the full steering angle, raised by half to pull
            // firmly onto the circle. If SteerAngle were 30, a bearing of 7.2 degrees would give
            // 0.36 of full lock.
            float steer = Math.Clamp(MathF.Atan2(local.X, local.Z) * 180f / MathF.PI / t.Control.SteerAngle * 1.5f, -1f, 1f);
            // Throttle follows the missing speed: full at 35 km/h or less, 0.4 at 38, none at 40,
            // and negative above that.
            float throttle = Math.Clamp((40f - t.Kmh) * 0.2f, -1f, 1f);
            t.Drive(steer, throttle);
            // The first 12 of the 30 seconds are for getting up to speed and onto the circle; only
            // the 18 after them are measured.
            if (i < 60 * 12) continue;
            frames++;
            if (wheels.Any(w => !w.IsGrounded)) airborne++;
            float r = Vector3.Distance(new Vector3(t.Position.X, 0, t.Position.Z), centre);
            (minRadius, maxRadius) = (MathF.Min(minRadius, r), MathF.Max(maxRadius, r));
            // The upward part of the car's right-hand axis is the sine of its lean, so the limit
            // of 0.1 is a little under 6 degrees.
            maxLean = MathF.Max(maxLean, MathF.Abs(Vector3.Dot(t.Car.Transform.Right, Vector3.UnitY)));
            Assert.InRange(t.Kmh, 34f, 46f);
        }
        Assert.Equal(0, airborne);
        Assert.True(minRadius > 26f && maxRadius < 34f, $"{kind}: kept to the circle, radius {minRadius:0.0}..{maxRadius:0.0}");
        Assert.True(maxLean < 0.1f, $"{kind}: leaned {maxLean:0.00}");
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_car_set_down_level_across_a_slope_settles_on_its_wheels_and_falls_asleep(string kind)
    {
        using var h = new WorldHarness("slope");
        Car car;
        // A turn about Z, the axis the car points along, makes the ground rise to one side of it
        // rather than ahead of it.
        var slope = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 10f * MathF.PI / 180f);
        using (h.Enter())
        {
            CarFixture.Install(h.World);
            var ground = h.World.CreateObject("slope");
            ground.Transform.Rotation = slope;
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.Add<BoxCollider>().Size = new Vector3(60, 1, 60);
            // Level, as the parking places it, so only the uphill wheels reach the ground at first.
            car = h.World.Create(h.World.Templates.Get(Record(kind).Template), new Vector3(0, 1.1f, 0), Quaternion.Identity).Get<Car>()!;
        }
        h.StepSeconds(8);
        var normal = Vector3.Transform(Vector3.UnitY, slope);
        // The product of two unit vectors is the cosine of the angle between them. 0.97 allows
        // about 14 degrees, so a car on its side or roof fails.
        Assert.True(Vector3.Dot(car.Transform.Up, normal) > 0.97f, $"{kind} stands on its wheels, up {car.Transform.Up}");
        Assert.True(car.Get<RigidBody>()!.IsSleeping, $"{kind} has come to rest");
    }

    [Fact]
    public void A_wall_at_speed_hurts_the_car_and_everybody_in_it_and_a_wrecked_car_blows_up()
    {
        var record = Record("Sedan");
        using var t = new CarFixture.Track(record, riders: 2);
        using (t.H.Enter())
        {
            var wall = t.H.World.CreateObject("wall");
            // The wall's near face is at z = 89.5, which leaves the car almost 90 m to gather
            // speed.
            wall.Transform.Position = new Vector3(0, 1.5f, 90f);
            wall.Add<BoxCollider>().Size = new Vector3(30, 3, 1);
        }
        float atWall = 0;
        for (int i = 0; i < 60 * 20 && t.Car.HP == t.Car.HPmax; i++)
        {
            // Taken before the frame is driven, so when the loop ends it holds the speed just
            // before the crash and not what the wall left of it.
            atWall = t.Kmh;
            t.Drive(0, 1);
        }
        Assert.True(atWall > 50f, $"hit the wall at {atWall:0} km/h");
        t.H.Step(5);
        // The lower bound of 1 matters as much as the loss: car and riders must survive this
        // crash, because the rest of the test wrecks the car with them inside.
        Assert.InRange(t.Car.HP, (byte)1, (byte)(t.Car.HPmax - 30));
        Assert.All(t.Riders, r => Assert.InRange(r.HP, (byte)1, (byte)90));
        var smoke = t.Car.Get<CarSmoke>()!;
        Assert.Equal(0, smoke.Stage);
        // Health is set directly to reach each smoke stage, and a frame has to pass before the
        // stage is read.
        using (t.H.Enter()) t.Car.HP = 100;
        t.H.Step();
        Assert.Equal(1, smoke.Stage);
        using (t.H.Enter()) t.Car.HP = 30;
        t.H.Step();
        Assert.Equal(2, smoke.Stage);

        // Wrecked: the riders are put out, the car goes up and its shell is left behind.
        var before = t.Riders.Select(r => r.HP).ToArray();
        // 255 is more than the 30 health left, so this one blow wrecks the car. The riders' health
        // was copied into an array first; a lazy query would read it again after the blast and
        // find no difference.
        using (t.H.Enter()) t.Car.DirectDamage(new DamagePackage { Damage = 255, ID = -1 });
        t.H.Step(3);
        Assert.False(t.Car.IsAlive);
        Assert.All(t.Riders, r => Assert.False(r.Get<CharacterDriver>()!.IsSeated));
        Assert.Contains(t.H.World.Objects, o => o.IsAlive && o.Name == record.Name + " wreck");
        for (int i = 0; i < t.Riders.Length; i++)
            Assert.True(t.Riders[i].HP < before[i], $"the blast reaches rider {i}, who was inside");
    }

    [Fact]
    public void A_sliding_tyre_marks_the_road_and_the_marks_fade_and_are_removed_never_more_than_the_cap()
    {
        using var t = new CarFixture.Track(Record("Sedan"));
        // Up to speed, then full lock: the tail slides out.
        for (int i = 0; i < 60 * 4; i++) t.Drive(0, 1);
        int most = 0;
        for (int i = 0; i < 60 * 2; i++)
        {
            t.Drive(1, 1);
            // Counted after each frame, so the peak is known even if marks vanish before the loop
            // ends.
            most = Math.Max(most, SkidMark.Count(t.H.World));
        }
        Assert.True(most > 0, "the slide leaves marks");
        var marks = t.H.World.Objects.Where(o => o.IsAlive && o.Get<SkidMark>() != null).ToList();
        Assert.NotEmpty(marks);
        var mark = marks[0].Get<SkidMark>()!;
        var look = marks[0].GetInChildren<global::Vorka.Engine.Rendering.MeshRenderer>()!;
        byte fresh = look.Material.Color.A;
        t.H.StepSeconds(mark.Life * 0.8);
        // Compared with an earlier reading of the same mark, so it does not matter how old the
        // mark was when first looked at.
        Assert.True(look.Material.Color.A < fresh, "fading");
        // The car is braked first so that it stops leaving marks; one whole life later even the
        // newest must be gone.
        for (int i = 0; i < 60 * 3; i++) t.Drive(0, 0, brake: true);
        t.H.StepSeconds(mark.Life);
        // The count and the objects in the world are checked separately, since a counter could
        // reach zero with marks still lying there.
        Assert.Equal(0, SkidMark.Count(t.H.World));
        Assert.DoesNotContain(t.H.World.Objects, o => o.IsAlive && o.Get<SkidMark>() != null);

        // Creates 50 marks more than the cap without a step between them, so the limit has to hold
        // for a burst as well.
        using (t.H.Enter())
            for (int i = 0; i < SkidMark.MaxMarks + 50; i++) t.H.World.Create(t.H.World.Templates.Get(CarContent.SkidMarkTemplate), new Vector3(i * 0.1f, 0, 0), Quaternion.Identity);
        t.H.Step();
        Assert.Equal(SkidMark.MaxMarks, t.H.World.Objects.Count(o => o.IsAlive && o.Get<SkidMark>() != null));
    }

    /// <summary>
    /// The product is cut off at the top of a byte. NaN needs its own case, because Math.Min and
    /// Math.Max pass it through; it has to give no damage.
    /// </summary>
    [Theory]
    [InlineData(5f, 2f, 10)]
    [InlineData(5f, 51f, 255)]   // 255 exactly
    [InlineData(5f, 80f, 255)]   // 400 would keep only 144 in a byte
    [InlineData(5f, 200f, 255)]  // 1000 would keep 232
    [InlineData(5f, 0f, 0)]
    [InlineData(5f, float.NaN, 0)]
    public void Crash_damage_is_held_at_255_rather_than_wrapping(float perSpeed, float speed, int expected)
    {
        Assert.Equal(expected, CarDamage.Clamped(perSpeed, speed));
    }
}
