/*
 * Tests drawing, sound and desktop helpers by the numbers and states they yield, with no window
 * opened and no sound device needed. Most tests feed a function values whose result can be worked
 * out by hand: mesh winding, projection, culling, loudness, frame rates. The others build a small
 * World and look at its components; where these act once a frame, as the level groups do, the
 * world has to be stepped before the result is read. Each test makes its own world, so the order
 * of tests does not matter.
 */
using System.Numerics;
using Vorka.Engine.Audio;
using Vorka.Engine.Hosting;
using Vorka.Engine.Rendering;

namespace Vorka.Engine.Tests;

public class MeshTests
{
    /// <summary>
    /// Only closed shapes round the origin belong here, because the test takes "away from the
    /// origin" to mean "outwards". A flat plane through the origin would fail, its faces having no
    /// such side.
    /// </summary>
    public static TheoryData<string, Mesh> Primitives => new()
    {
        { "cube", Mesh.Cube() },
        { "sphere", Mesh.Sphere() },
        { "capsule", Mesh.Capsule(0.4f, 1.8f) },
        { "cylinder", Mesh.Cylinder() },
    };

    /// <summary>Every triangle of a closed primitive centred on the origin must face away from it.</summary>
    [Theory]
    [MemberData(nameof(Primitives))]
    public void Closed_primitives_wind_outwards_and_carry_outward_normals(string name, Mesh mesh)
    {
        var p = mesh.Positions;
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            Vector3 a = p[mesh.Indices[i]], b = p[mesh.Indices[i + 1]], c = p[mesh.Indices[i + 2]];
            // The cross product serves two checks: its length is twice the triangle's area, so
            // near zero means a collapsed triangle, and its direction follows the order of the
            // corners.
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(face.LengthSquared() > 1e-12f, $"{name}: triangle {i / 3} has no area");
            // The middle of the triangle, read as a direction from the origin, is the outward side
            // to compare with.
            var centre = (a + b + c) / 3;
            Assert.True(Vector3.Dot(face, centre) > 0, $"{name}: triangle {i / 3} faces inwards");
        }
        for (int i = 0; i < p.Length; i++)
            Assert.True(Vector3.Dot(mesh.Normals[i], p[i]) > 0, $"{name}: normal {i} points inwards");
    }

    [Fact]
    public void Plane_faces_up_and_meshes_from_arrays_are_checked()
    {
        var plane = Mesh.Plane(4, 4, 3);
        // Three divisions a side make 3 * 3 squares of two triangles each, hence 18.
        Assert.Equal(18, plane.TriangleCount);
        var p = plane.Positions;
        // The corner order of the first triangle shows which way the plane is wound.
        var face = Vector3.Cross(p[plane.Indices[1]] - p[plane.Indices[0]], p[plane.Indices[2]] - p[plane.Indices[0]]);
        Assert.True(face.Y > 0);

        // The edges from corner 0 are (0, 0, 1) and (1, 0, 1), whose cross product is (0, 1, 0):
        // the normal expected for a mesh given none.
        var quad = new Mesh(new[] { Vector3.Zero, Vector3.UnitZ, new Vector3(1, 0, 1) }, new ushort[] { 0, 1, 2 });
        Assert.Equal(Vector3.UnitY, quad.Normals[0]); // computed when not given

        // Three refusals: one vertex over the limit, an index of 3 where three vertices allow only
        // 0 to 2, and two indices, which make no whole triangle.
        Assert.Throws<ArgumentException>(() => new Mesh(new Vector3[Mesh.MaxVertices + 1], new ushort[] { 0, 1, 2 }));
        Assert.Throws<ArgumentException>(() => new Mesh(new Vector3[3], new ushort[] { 0, 1, 3 }));
        Assert.Throws<ArgumentException>(() => new Mesh(new Vector3[3], new ushort[] { 0, 1 }));
    }
}

public class LineRendererTests
{
    [Fact]
    public void Segments_follow_the_object_in_local_space_and_close_the_loop()
    {
        using var w = new World("lines", 1);
        var line = w.CreateObject("Ring").Add<LineRenderer>();
        line.UseWorldSpace = false;
        line.Loop = true;
        line.SetPoints(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ });
        // The object moves after its points were set, so the segments must take in its position
        // when they are asked for.
        line.Transform.Position = new Vector3(10, 0, 0);
        var segs = line.Segments().ToList();
        Assert.Equal(3, segs.Count);
        Assert.Equal((new Vector3(10, 0, 0), new Vector3(11, 0, 0)), segs[0]);
        // The closing segment runs from the last point back to the first.
        Assert.Equal((new Vector3(10, 0, 1), new Vector3(10, 0, 0)), segs[2]);
        // The point is taken straight from the list, so Segments has to work from the list as it
        // now stands.
        line.Points.RemoveAt(2);
        Assert.Single(line.Segments()); // two points never loop onto themselves
    }
}

public class CameraTests
{
    [Fact]
    public void Points_right_of_and_above_the_camera_appear_right_and_above_on_screen()
    {
        using var w = new World("cam", 1);
        var cam = w.CreateObject("Cam").Add<Camera>();
        // The camera stands 10 m back with its rotation untouched, looking along +Z, so the
        // world's origin falls on the middle of the screen.
        cam.Transform.Position = new Vector3(0, 0, -10);
        var screen = new Vector2(1280, 720);
        var centre = cam.WorldToScreen(Vector3.Zero, screen)!.Value;
        Assert.Equal(640, centre.X, 2);
        Assert.Equal(360, centre.Y, 2);
        var right = cam.WorldToScreen(new Vector3(2, 0, 0), screen)!.Value;
        var up = cam.WorldToScreen(new Vector3(0, 2, 0), screen)!.Value;
        Assert.True(right.X > 640);
        // Screen Y grows downwards, so a point higher in the world has a smaller Y.
        Assert.True(up.Y < 360);
        Assert.Null(cam.WorldToScreen(new Vector3(0, 0, -20), screen)); // behind
        // Nothing names this camera as the main one; the world finds it by itself.
        Assert.Same(cam, w.MainCamera);
    }
}

public class AudioTests
{
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(2f, 1f)]
    [InlineData(4f, 0.5f)]
    [InlineData(100f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Loudness_falls_with_distance_and_is_silent_past_the_maximum(float distance, float expected)
    {
        // Full loudness reaches out to 2 and silence begins at 80. The case at 4 fits near
        // distance over distance, 2 / 4 = 0.5, and a distance that is not a number gives silence,
        // so no NaN reaches the mix.
        Assert.Equal(expected, AudioSystem.Attenuation(distance, 2, 80), 3);
    }

    [Fact]
    public void Attenuation_never_rises_with_distance()
    {
        // Each result becomes the ceiling for the next one, and the first ceiling of 1 also bounds
        // the gain itself. The loop runs to 89.5 to cross the cut-off at 80.
        float last = 1;
        for (float d = 0; d < 90; d += 0.5f)
        {
            float g = AudioSystem.Attenuation(d, 2, 80);
            Assert.InRange(g, 0, last);
            last = g;
        }
    }

    // Sound card device files, PULSE_SERVER, XDG_RUNTIME_DIR, the sockets present under it, expected.
    [Theory]
    [InlineData("", null, "/run/user/1", "", false)]                       // a container: nothing at all
    [InlineData("controlC0,pcmC0D0c", null, null, "", false)]              // a capture device only
    [InlineData("controlC0,pcmC0D0p", null, null, "", true)]               // a sound card
    [InlineData("", "tcp:10.0.0.2", null, "", true)]                       // a remote sound server
    [InlineData("", null, "/run/user/1", "pulse/native", true)]
    [InlineData("", null, "/run/user/1", "pipewire-0", true)]
    [InlineData("", null, "", "pulse/native", false)]                      // no runtime folder to look in
    public void Audio_is_opened_only_where_some_output_could_play(string devices, string? pulseServer, string? runtime, string sockets, bool expected)
    {
        // Dropping empty entries turns "" into no files at all; a plain split would give one file
        // with an empty name.
        var files = devices.Split(',', StringSplitOptions.RemoveEmptyEntries);
        // The sockets become full paths under the runtime folder, the form in which the check asks
        // for them. A missing folder counts as "" here, only to keep Path.Combine from throwing on
        // null.
        var present = sockets.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(f => Path.Combine(runtime ?? "", f)).ToHashSet();
        // Answers for the environment, so the result does not depend on the machine that runs the
        // test.
        string? Env(string name) => name switch { "PULSE_SERVER" => pulseServer, "XDG_RUNTIME_DIR" => runtime, _ => null };
        Assert.Equal(expected, AudioSystem.OutputLikely(linux: true, files, Env, present.Contains));
        // Off Linux the answer is yes even with no device, variable or socket to be found.
        Assert.True(AudioSystem.OutputLikely(linux: false, [], _ => null, _ => false));
    }

    [Fact]
    public void Headless_audio_accepts_every_call_silently()
    {
        using var w = new World("audio", 1);
        var clip = SoundClip.Tone("beep", 440, 0.2f);
        // 0.2 s at 44100 samples a second is 8820.
        Assert.Equal(8820, clip.Samples.Length);
        Assert.Equal(0, clip.Samples[0]); // faded in: no click
        var src = w.CreateObject("Gun").Add<SoundSource>();
        src.Clip = SoundClip.NoiseBurst("shot", 0.1f);
        src.Play();
        w.Audio.Play(clip, pitch: 1.5f);
        w.Audio.PauseAll();
        w.Step(0.02f);
        Assert.False(w.Audio.HasDevice);
        // The source's Play and the direct Play each count as one request, though there is no
        // device to play them.
        Assert.Equal(2, w.Audio.PlayRequests);
    }
}

public class DesktopTests
{
    [Theory]
    [InlineData("https://example.org/store", true)]
    [InlineData("http://localhost:8080/x?a=1", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("--help", false)]
    [InlineData("https://", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_absolute_web_addresses_count_as_openable(string? url, bool ok)
    {
        Assert.Equal(ok, Desktop.IsWebAddress(url));
    }

    [Fact]
    public void Refused_addresses_are_logged_and_not_opened()
    {
        var log = new Log();
        var lines = new List<string>();
        // The handler must be attached before the call, or the logged line would be missed.
        log.Received += (_, t) => lines.Add(t);
        Assert.False(Desktop.OpenUrl("file:///etc/passwd", log));
        Assert.Single(lines);
    }
}

public class CullingTests
{
    /// <summary>
    /// A view from the origin along +Z. The 60° are measured vertically, so at z = 10 the view
    /// reaches 10 * tan 30° = 5.77 up and, times 16/9, 10.26 to the side.
    /// </summary>
    private static ViewFrustum LookingAlongZ()
    {
        var w = new World("cull", 1);
        var cam = w.CreateObject("Camera").Add<Camera>();
        cam.FieldOfView = 60;
        cam.NearClip = 0.1f;
        cam.FarClip = 100;
        return ViewFrustum.Of(cam, 16f / 9f);
    }

    /// <summary>
    /// The cases at x = 11, z = 10 lie 0.74 outside the edge, about 0.51 measured square to the
    /// slanting side plane: a radius of 1.5 reaches in and one of 0.2 does not.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10, 0.5f, true)]
    [InlineData(0, 0, -10, 0.5f, false)]    // behind
    [InlineData(0, 0, -0.5f, 1f, true)]     // behind, but reaching past the camera
    [InlineData(40, 0, 10, 1f, false)]      // far off to the right
    [InlineData(-40, 0, 10, 1f, false)]     // and to the left
    [InlineData(0, 30, 10, 1f, false)]      // above
    [InlineData(11, 0, 10, 1.5f, true)]     // just past the side edge, its sphere reaching in
    [InlineData(11, 0, 10, 0.2f, false)]
    [InlineData(0, 0, 101, 0.5f, false)]    // beyond the far plane
    [InlineData(0, 0, 101, 2f, true)]
    public void A_sphere_or_box_is_drawn_only_when_it_reaches_into_the_view(float x, float y, float z, float radius, bool seen)
    {
        var view = LookingAlongZ();
        var centre = new Vector3(x, y, z);
        // The 0.57 in the box check below keeps the small box inside the sphere: its corners lie
        // at 0.57 * √3 = 0.987 of the radius.
        Assert.Equal(seen, view.Touches(centre, radius));
        // A box round the sphere can only reach in further; one inside it no further.
        if (seen) Assert.True(view.Touches(centre - new Vector3(radius), centre + new Vector3(radius)));
        else Assert.False(view.Touches(centre - new Vector3(radius * 0.57f), centre + new Vector3(radius * 0.57f)));
    }

    [Fact]
    public void A_long_box_beside_the_view_is_culled_though_its_round_sphere_would_reach_in()
    {
        var view = LookingAlongZ();
        // The box lies wholly behind the camera, z -5 to -2, but is 400 wide. The sphere round it
        // has a radius of about 200 and so covers much of the view; only testing the box itself
        // can cull it.
        var min = new Vector3(-200, -1, -5);
        var max = new Vector3(200, 1, -2);
        Assert.False(view.Touches(min, max));
        Assert.True(view.Touches((min + max) / 2, (max - min).Length() / 2));
    }

    [Fact]
    public void A_jointed_mesh_places_each_vertex_by_its_joints_pose_and_picks_its_level_by_distance()
    {
        var w = new World("joints", 1);
        var root = w.CreateObject("root");
        root.Transform.Position = new Vector3(3, 0, 1);
        root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.8f);
        // The arm is a child of the turned and shifted root, so its vertices come out right only
        // if both poses are combined.
        var arm = w.CreateObject("arm", root);
        arm.Transform.LocalPosition = new Vector3(0.5f, 1.2f, 0);
        arm.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1.1f);
        var batch = new MeshBatch();
        // The last argument is the joint that moves the cube, an index into the Joints array set
        // below. Two colours and two joints still build into a single mesh.
        batch.Add(Mesh.Cube(), Matrix4x4.CreateTranslation(0, 0.5f, 0), Raylib_cs.Color.White, 0);
        batch.Add(Mesh.Cube(), Matrix4x4.CreateTranslation(0, -0.3f, 0.2f), Raylib_cs.Color.Red, 1);
        var fine = batch.Build().Single();
        batch.Add(Mesh.Cube(), Matrix4x4.Identity, Raylib_cs.Color.White, 0);
        var coarse = batch.Build().Single();
        var body = w.CreateObject("look", root).Add<JointedMeshRenderer>();
        body.Joints = new[] { root.Transform, arm.Transform };
        body.Levels.Add((10f, fine));
        body.Levels.Add((50f, coarse));

        // A joint takes three rows of four numbers, and the buffer has room for the most joints
        // allowed. It must be filled before PlacedVertex reads it; the return value is the number
        // of joints written.
        var rows = new Vector4[JointedMeshRenderer.MaxJoints * 3];
        Assert.Equal(2, body.WriteJointRows(rows));
        for (int v = 0; v < fine.Positions.Length; v++)
        {
            var joint = body.Joints[fine.Joints![v]];
            var expected = Vector3.Transform(fine.Positions[v], joint.WorldMatrix);
            Assert.True(Vector3.Distance(expected, JointedMeshRenderer.PlacedVertex(fine, v, rows)) < 1e-4f);
        }
        // A level's limit belongs to that level: 10 still gives level 0 and 50 level 1. Past the
        // last limit the answer is -1, no level.
        Assert.Equal(new[] { 0, 0, 1, 1, -1 }, new[] { 0f, 10f, 10.5f, 50f, 51f }.Select(body.LevelAt));
    }

    [Fact]
    public void A_mesh_refuses_joint_numbers_it_cannot_draw()
    {
        var cube = Mesh.Cube();
        // A mesh needs one joint number per vertex, and here one is missing.
        Assert.Throws<ArgumentException>(() => new Mesh(cube.Positions, cube.Indices, joints: new byte[cube.Positions.Length - 1]));
        var far = new byte[cube.Positions.Length];
        // Numbers start at 0, so MaxJoints is the first one out of range; a single such vertex is
        // enough for a refusal.
        far[3] = JointedMeshRenderer.MaxJoints;
        Assert.Throws<ArgumentException>(() => new Mesh(cube.Positions, cube.Indices, joints: far));
    }
}

public class FrameCounterTests
{
    [Fact]
    public void The_counter_shows_the_mean_rate_and_the_slow_end_of_the_last_seconds()
    {
        var counter = new FrameCounter { WindowMs = 1000 };
        // A long stall that has scrolled out of the window no longer counts.
        counter.Record(500, 400, 50, 50, 10, 1000);
        // 100 frames of 10 ms fill the 1000 ms window exactly, which pushes the 500 ms stall out
        // and leaves a mean of 100 frames a second.
        for (int i = 0; i < 100; i++) counter.Record(10, 2, 5, 3, 12, 3456);
        Assert.Equal(100, counter.Count);
        Assert.Equal(100, counter.MeanFps, 3);
        Assert.Equal(10, counter.P99Ms);
        // The window makes room for the 40 ms frame by dropping four of 10 ms: 96 * 10 + 40 = 1000
        // ms in 97 frames, hence the 97 FPS below. Among so few frames the slowest one sets the
        // 99th percentile.
        counter.Record(40, 30, 5, 5, 12, 3456);
        Assert.Equal(40, counter.P99Ms);
        var lines = counter.Lines();
        Assert.StartsWith("FPS 97 ", lines[0]);
        Assert.Contains("12 draw calls   3,456 triangles", lines[2]);
    }
}

public class HeadlessIconTests
{
    [Fact]
    public void Without_a_window_there_are_no_icons_and_a_picture_that_needs_one_is_asked_for_again()
    {
        using var w = new World("headless-icons");
        bool ran = false;
        // The action waits for a window. None ever comes, so it must still not have run after the
        // steps below.
        IconRenderer.WhenReady(w, () => ran = true);
        Assert.Null(IconRenderer.Render(w, Mesh.Cube()));
        int asked = 0;
        // The maker counts its calls. It returns null here, and null is not kept as the finished
        // picture, so both calls to Get ask it again; stepping the world does not.
        Pictures.Register(w, "icon", () => { asked++; return IconRenderer.Render(w, Mesh.Cube()); });
        Assert.Null(Pictures.Get(w, "icon"));
        Assert.Null(Pictures.Get(w, "icon"));
        for (int i = 0; i < 3; i++) w.Step(0.02f);
        Assert.False(ran);
        Assert.Equal(2, asked);
    }
}

public class LodGroupTests
{
    /// <summary>
    /// The renderer gets no mesh, because these tests only look at whether it is enabled.
    /// </summary>
    private static MeshRenderer Drawing(World w, SceneObject parent) => w.CreateObject("drawing", parent).Add<MeshRenderer>();

    /// <summary>
    /// A piece of ground as the island builds it: near the camera it hands the choice to two parts, a
    /// near one (z 5..10) and a far one (z 50..55), each fine within 20 m; further off one coarse drawing.
    /// </summary>
    private sealed class Ground
    {
        public readonly World World = new("lod", 1);
        public readonly Camera Camera;
        public readonly MeshRenderer NearFine, NearCoarse, FarFine, FarCoarse, Whole;

        public Ground()
        {
            // Claims a window without opening one, since the groups choose by the camera only when
            // there is one. The screen size is set by hand for the same reason.
            World.App.HasWindow = true;
            World.Screen.Width = 1280;
            World.Screen.Height = 720;
            Camera = World.CreateObject("camera").Add<Camera>();
            var root = World.CreateObject("chunk");
            var group = root.Add<LodGroup>();
            (group.BoundsMin, group.BoundsMax) = (new Vector3(-5, 0, 5), new Vector3(5, 2, 55));
            // The renderers are handed back through out parameters because a local function may
            // not assign the class's readonly fields, while the constructor may pass them as out.
            LodGroup Part(float z, out MeshRenderer fine, out MeshRenderer coarse)
            {
                var part = World.CreateObject("part", root).Add<LodGroup>();
                (part.BoundsMin, part.BoundsMax) = (new Vector3(-5, 0, z), new Vector3(5, 2, z + 5));
                part.AddLevel(20f, new[] { fine = Drawing(World, part.Owner) });
                // The endless last level means a part in charge shows its coarse drawing however
                // far away it is.
                part.AddLevel(float.PositiveInfinity, new[] { coarse = Drawing(World, part.Owner) });
                return part;
            }
            // Up to 100 m the group draws nothing itself and leaves the choice to its two parts;
            // from there to 500 m the single whole drawing takes over.
            group.AddLevel(100f, Array.Empty<MeshRenderer>(), new[] { Part(5, out NearFine, out NearCoarse), Part(50, out FarFine, out FarCoarse) });
            group.AddLevel(500f, new[] { Whole = Drawing(World, root) });
        }

        /// <summary>
        /// Moves the camera, steps the world once so the groups choose anew, and lists the enabled
        /// drawings in a fixed order so a test can compare plain text.
        /// </summary>
        public string Shown(Vector3 eye, Vector3 looking)
        {
            Camera.Transform.Position = eye;
            Camera.Transform.LookAt(eye + looking);
            World.Step(0.02f);
            var names = new[] { ("near fine", NearFine), ("near coarse", NearCoarse), ("far fine", FarFine), ("far coarse", FarCoarse), ("whole", Whole) };
            return string.Join(", ", names.Where(n => n.Item2.Enabled).Select(n => n.Item1));
        }
    }

    [Fact]
    public void Parts_choose_by_their_own_distance_while_their_level_is_shown_and_hide_with_it()
    {
        var g = new Ground();
        Assert.Equal("near fine, far coarse", g.Shown(Vector3.Zero, Vector3.UnitZ));
        // From z = 60 looking back, the far part ends 5 m away and the near part 50 m away, so
        // fine and coarse change places.
        Assert.Equal("near coarse, far fine", g.Shown(new Vector3(0, 1, 60), -Vector3.UnitZ));
        // The ground starts 155 m from here: past the 100 m of the parts, within the 500 m of the
        // whole drawing.
        Assert.Equal("whole", g.Shown(new Vector3(0, 0, -150), Vector3.UnitZ));
        // Behind the camera: nothing, and parts stay off when the camera comes back near but looks away.
        Assert.Equal("", g.Shown(new Vector3(0, 0, -150), -Vector3.UnitZ));
        Assert.Equal("", g.Shown(new Vector3(0, 1, -1), -Vector3.UnitZ));
        // Turning round on the spot brings the parts back, so being hidden does not stick.
        Assert.Equal("near fine, far coarse", g.Shown(new Vector3(0, 1, -1), Vector3.UnitZ));
        // Without a window the finest of everything stays on for whatever inspects it.
        g.World.App.HasWindow = false;
        // The same far spot that gave the whole drawing now gives the fine parts, so distance
        // plays no role without a window.
        Assert.Equal("near fine, far fine", g.Shown(new Vector3(0, 0, -150), Vector3.UnitZ));
    }

    [Fact]
    public void A_group_is_a_part_of_one_other_group_at_most()
    {
        var w = new World("lod-parts", 1);
        var a = w.CreateObject("a").Add<LodGroup>();
        var b = w.CreateObject("b").Add<LodGroup>();
        var part = w.CreateObject("part").Add<LodGroup>();
        // This first claim succeeds and ties the part to a; b is then refused the same part, and a
        // group is also refused as a part of itself.
        a.AddLevel(10f, Array.Empty<MeshRenderer>(), new[] { part });
        Assert.Throws<ArgumentException>(() => b.AddLevel(10f, Array.Empty<MeshRenderer>(), new[] { part }));
        Assert.Throws<ArgumentException>(() => b.AddLevel(10f, Array.Empty<MeshRenderer>(), new[] { b }));
    }
}

public class ViewCullingTests
{
    [Theory]
    [InlineData(0.2f, 5f, true)]
    [InlineData(0.2f, 60f, true)]
    [InlineData(0.2f, 200f, false)]
    [InlineData(100f, 900f, true)]
    [InlineData(0.2f, -5f, false)]
    public void A_mesh_is_drawn_when_in_front_of_the_camera_and_at_least_a_pixel_or_two_across(float size, float ahead, bool drawn)
    {
        var w = new World("cull", 1);
        var camera = w.CreateObject("camera").Add<Camera>();
        // The far plane is moved beyond the 900 m case, so that only the size on screen can decide
        // it.
        camera.FarClip = 2000f;
        var frustum = ViewFrustum.Of(camera, 16f / 9f);
        // Pixels covered by 1 m at a distance of 1 m on a screen 720 high; dividing by 360 halves
        // the angle while turning it into radians. At a field of view of 60°, for example, it is
        // 623.5, so 0.2 m covers about 2.1 pixels at 60 m but only 0.6 at 200 m.
        float focal = 720 / (2 * MathF.Tan(camera.FieldOfView * MathF.PI / 360f));
        // The box sits on the camera's own axis, so the sides of the view never decide; a negative
        // distance puts it behind.
        var placed = Matrix4x4.CreateTranslation(camera.Transform.Position + camera.Transform.Forward * ahead);
        Assert.Equal(drawn, RenderSystem.InView(frustum, Mesh.Box(new Vector3(size)), placed, camera.Transform.Position, focal));
    }
}
