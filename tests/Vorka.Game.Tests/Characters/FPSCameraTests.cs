/*
 * Checks the character's camera in a physics scene: the third-person shoulder position, walls
 * behind it, scoping, the sway of the held item, and the notice of a view change; one test covers
 * the separate orbit camera. The tests set the view or camera fields directly, step the scene so
 * that the components react, and then read transforms. Rig() supplies a floor, a character and one
 * step already taken.
 */
using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Physics;
using Vorka.Game;

namespace Vorka.Game.Tests.Characters;

public class FPSCameraTests
{
    /// <summary>
    /// The scene comes first in the result because the caller owns it and must dispose it, which
    /// each test does with "using var _ = s".
    /// </summary>
    private static (MotorScene, PlayerRig) Rig()
    {
        var s = new MotorScene();
        s.Floor();
        var rig = new PlayerRig(s, new Vector3(0, 0.05f, 0));
        s.Step();
        return (s, rig);
    }

    private static Vector3 CameraLocal(PlayerRig rig) => rig.Camera.MainCamera!.Transform.LocalPosition;

    [Fact]
    public void ThirdPersonEasesToTheShoulderAndTheSideSwitchMirrorsIt()
    {
        var (s, rig) = Rig();
        using var _ = s;
        rig.View.View = PlayerViewType.ThirdView;
        // The camera eases over several frames, so half a second passes before the position is
        // compared, to within a centimetre.
        s.Seconds(0.5f);
        Assert.True(Vector3.Distance(new Vector3(1, 0, -2), CameraLocal(rig)) < 0.01f, $"{CameraLocal(rig)}");
        Assert.Equal(Vector3.Zero, rig.Camera.FPSItemView!.LocalScale);

        rig.Fps.SwithSideView();
        s.Seconds(0.5f);
        Assert.True(Vector3.Distance(new Vector3(-1, 0, -2), CameraLocal(rig)) < 0.01f, $"{CameraLocal(rig)}");
    }

    [Fact]
    public void AWallBehindPullsTheCameraToTheNearestForeignHit()
    {
        var (s, rig) = Rig();
        using var _ = s;
        // Two walls behind the right shoulder, the nearer at z = -1.2, and a part of the character's own
        // (a backpack) on the way that must not count.
        s.Box(new Vector3(1, 1.5f, -1.8f - 0.05f), new Vector3(3, 3, 0.1f), name: "far-wall");
        // The centre at -1.25 plus half the thickness, 0.05, puts the front face at z = -1.2. The
        // far wall's face is at -1.8, and the unobstructed camera would sit at -2.
        s.Box(new Vector3(1, 1.5f, -1.2f - 0.05f), new Vector3(3, 3, 0.1f), name: "near-wall");
        var pack = s.World.CreateObject("backpack", rig.Character.Owner);
        pack.Transform.LocalPosition = new Vector3(1, 1.5f, -0.5f);
        // Its near side is at z = -0.4, so a camera stopped by it would end well short of the
        // wall.
        pack.Add<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.2f);

        rig.View.View = PlayerViewType.ThirdView;
        var zs = new List<float>();
        for (int i = 0; i < 30; i++)
        {
            s.Step();
            zs.Add(rig.Camera.MainCamera!.Transform.Position.Z);
        }
        // Settled on the near wall and never poked through it on the way or afterwards.
        Assert.Equal(-1.2f, zs[^1], 2);
        Assert.All(zs, z => Assert.True(z >= -1.2f - 1e-3f, $"behind the wall: {z}"));
        // The first five frames may still be on the way; the other 25 must hold within a
        // millimetre, which rules out jitter.
        Assert.True(zs.Skip(5).All(z => MathF.Abs(z + 1.2f) < 1e-3f), "stays at the wall every frame");
    }

    [Fact]
    public void ScopeShowsFirstPersonAndAimingStopsTheSway()
    {
        var (s, rig) = Rig();
        using var _ = s;
        rig.View.View = PlayerViewType.ThirdView;
        rig.Camera.hideWhenScoping = true;
        rig.Camera.zooming = true;
        // The view is still set to ThirdView, so the first-person position and the visible item
        // come from hideWhenScoping and zooming together.
        s.Step(3);
        Assert.Equal(Vector3.Zero, CameraLocal(rig));
        Assert.Equal(Vector3.One, rig.Camera.FPSItemView!.LocalScale);

        // Turn the body every frame: without aiming the held item swings off its rest, aiming it stays.
        rig.Camera.zooming = false;
        rig.View.View = PlayerViewType.FirstVeiw;
        var rest = rig.Camera.positionTmpOffset;
        float Swing(bool aiming)
        {
            // A non-zero offset is what counts as aiming. It is only a millimetre and is
            // subtracted again below, so that the swing alone is measured.
            rig.Camera.aimOffset = aiming ? new Vector3(0, 0, 0.001f) : Vector3.Zero;
            float most = 0;
            for (int i = 0; i < 40; i++)
            {
                rig.Character.Transform.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.2f);
                s.Step();
                var off = rig.Camera.FPSItemView.LocalPosition - rest - rig.Camera.aimOffset;
                most = Math.Max(most, MathF.Abs(off.X));
            }
            return most;
        }
        Assert.True(Swing(aiming: false) > 0.02f);
        // The body stands still here so that the first swing dies away and is not counted in the
        // aiming run.
        s.Seconds(2f);
        Assert.True(Swing(aiming: true) < 0.005f);
    }

    [Fact]
    public void OrbitCameraCirclesItsTargetWithinThePitchLimits()
    {
        using var s = new MotorScene();
        var target = s.World.CreateObject("target");
        target.Transform.Position = new Vector3(5, 1, 5);
        var orbit = s.World.CreateObject("orbit").Add<OrbitCamera>();
        orbit.Target = target;
        s.Step();
        orbit.Aim(new Vector2(0, -100)); // far past the upper limit
        s.Step();
        Assert.Equal(80f, orbit.y, 3);
        Assert.Equal(5f, Vector3.Distance(orbit.Transform.Position, target.Transform.Position), 3);
        // At 80 degrees and a distance of 5 the height is 5 * sin(80°), about 4.92, just above the
        // 4.8 asked for.
        Assert.True(orbit.Transform.Position.Y > target.Transform.Position.Y + 4.8f);
    }

    [Fact]
    public void ViewChangesAreAnnouncedOnTheCharacter()
    {
        var (s, rig) = Rig();
        using var _ = s;
        var seen = rig.Character.Owner.Add<ViewProbe>();
        rig.View.View = PlayerViewType.ThirdView;
        s.Step(2);
        rig.View.View = PlayerViewType.FirstVeiw;
        s.Step(2);
        Assert.Equal(2, seen.Count);
    }
}

/// <summary>
/// Counts the notices sent to the object it is added to. OnViewChanged overrides nothing and no
/// test calls it, so it is found by its name, and renaming it would leave Count at 0.
/// </summary>
internal sealed class ViewProbe : Component
{
    public int Count;
    public void OnViewChanged() => Count++;
}
