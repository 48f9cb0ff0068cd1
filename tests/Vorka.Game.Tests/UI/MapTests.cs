/*
 * Checks the minimap with its arrow and rings, the painted island picture, the world circle, the
 * compass strip, the name tags over characters and the crosshair pictures of the HUD. A typical
 * test builds objects inside an Enter scope of a WorldHarness, or takes a HUD from HudRig, then
 * steps the world and reads back the offsets, sizes and active flags that the components wrote.
 * Pure calculations such as the map scaling and the compass offset are called directly, without a
 * step. MapRig builds the wired map that the arrow and ring tests share, and its caller must
 * dispose the harness it returns.
 */
using System.Numerics;
using Raylib_cs;
using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Engine.Rendering;
using Vorka.Engine.UI;
using Vorka.Game.Content;
using Vorka.Testing;

namespace Vorka.Game.Tests.UI;

public class MapTests
{
    /// <summary>
    /// The result is the world coordinate times picture size over world size: -250 * 200 / 1000 =
    /// -50. The sign of z is kept here, while offsets placed in the UI have it flipped.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0)]
    [InlineData(500, 500, 100, 100)]      // the corner of a 1000 m map on a 200-wide picture
    [InlineData(-250, 125, -50, 25)]
    [InlineData(1000, -1000, 200, -200)]  // beyond the edge it keeps going
    public void A_world_position_maps_from_the_centre_of_the_picture_ignoring_height(float x, float z, float mx, float my)
    {
        using var h = new WorldHarness();
        using var _ = h.Enter();
        var map = h.World.CreateObject("Map").Add<Minimap>();
        map.WorldRealSize = new Vector2(1000, 1000);
        var m = map.WorldPositionToMap(new Vector2(200, 200), new Vector3(x, 77, z));
        Assert.Equal(mx, m.X, 3);
        Assert.Equal(my, m.Y, 3);
        // The scale is taken per axis, 200/1000 and 500/1000, so a picture that is not square
        // keeps two different factors.
        Assert.Equal(new Vector2(0.2f, 0.5f), Minimap.resize(new Vector2(200, 500), new Vector2(1000, 1000)));
    }

    /// <summary>
    /// Minutes are split off before the seconds are rounded, so 59.6 reads 0:60 and not 1:0.
    /// Seconds get no leading zero, hence 1:5 for 65.
    /// </summary>
    [Theory]
    [InlineData(59.6f, "0:60")]
    [InlineData(65f, "1:5")]
    [InlineData(30.5f, "0:30")]  // half goes to the even neighbour
    [InlineData(31.5f, "0:32")]
    [InlineData(0f, "0:0")]
    [InlineData(600f, "10:0")]
    public void The_time_to_the_next_area_reads_minutes_and_seconds(float seconds, string text) =>
        Assert.Equal(text, Minimap.FormatTime(seconds));

    /// <summary>A map on a canvas with its picture, rings and arrow, as the HUD builds it.</summary>
    private static (WorldHarness h, Minimap map, SceneObject player) MapRig(bool fixedPlayer)
    {
        // The harness is not disposed here, because the tests go on using it; each caller wraps it
        // in its own using. The Enter scope does end on return, so a later change such as a zoom
        // enters the world again.
        var h = new WorldHarness();
        using var _ = h.Enter();
        h.World.BeginBatch();
        var canvas = UiKit.Canvas(h.World, "Canvas");
        var frame = h.World.CreateObject("Frame", canvas);
        // The picture is twice as wide as its frame. At 400 units for 1000 m a metre takes 0.4
        // units, which is the factor behind the expected numbers in the tests that use this rig.
        frame.Add<UiRect>().Place(UiKit.Centre, Vector2.Zero, new Vector2(200, 200));
        var picture = h.World.CreateObject("Picture", frame).Add<UiRect>();
        picture.Place(UiKit.Centre, Vector2.Zero, new Vector2(400, 400));
        var map = frame.Add<Minimap>();
        map.FixedPlayer = fixedPlayer;
        map.WorldRealSize = new Vector2(1000, 1000);
        map.MiniMap = picture;
        // Markers start with zero size and offset, so any other value a test reads later was
        // written by the minimap.
        UiRect Marker(string name, SceneObject parent)
        {
            var r = h.World.CreateObject(name, parent).Add<UiRect>();
            r.Place(UiKit.Centre, Vector2.Zero, Vector2.Zero);
            return r;
        }
        map.SafeArea = Marker("SafeArea", picture.Owner);
        map.DeadArea = Marker("DeadArea", picture.Owner);
        // A fixed arrow hangs on the frame, so the sliding picture does not carry it along. A
        // moving arrow hangs on the picture, so its offset is measured from the picture's centre.
        map.PlayerIndicator = Marker("Arrow", fixedPlayer ? frame : picture.Owner);
        var player = h.World.CreateObject("Player");
        // The height of 30 must not show up in any offset. The yaw of 90 degrees turns the player
        // from north (+Z) to east (+X).
        player.Transform.Position = new Vector3(250, 30, 125);
        player.Transform.Rotation = MathUtil.FromEulerDegrees(0, 90, 0);
        map.Player = player;
        h.World.EndBatch();
        return (h, map, player);
    }

    [Fact]
    public void A_moving_arrow_sits_on_the_players_spot_and_turns_with_the_heading()
    {
        var (h, map, _) = MapRig(fixedPlayer: false);
        using (h)
        {
            h.Step();
            // 250 m east, 125 m north on a 400-wide picture of 1000 m: right 100, up 50 (UI y grows down).
            Assert.Equal(new Vector2(100, -50), map.PlayerIndicator!.Offset);
            // In this mode only the arrow moves and the picture rests at its centre.
            Assert.Equal(Vector2.Zero, map.MiniMap!.Offset);
            float z = map.PlayerIndicator.Transform.LocalEulerAngles.Z;
            // Wrapping makes -90 and 270 compare equal, so the check does not depend on which form
            // the Euler angles come back in.
            Assert.Equal(270f, MathUtil.Wrap360(z), 2); // -90: facing east turns the arrow clockwise
            var d = MapArrow.Direction(z);
            Assert.Equal(1f, d.X, 3); // points right on the screen
            Assert.Equal(0f, d.Y, 3);
        }
    }

    [Fact]
    public void A_fixed_arrow_stays_centred_while_the_map_slides_under_it_also_when_zoomed()
    {
        var (h, map, _) = MapRig(fixedPlayer: true);
        using (h)
        {
            h.Step();
            Assert.Equal(Vector2.Zero, map.PlayerIndicator!.Offset);
            // The slide is the player's spot negated: (100, -50) on the picture becomes (-100,
            // 50), which brings that spot to the centre of the frame.
            Assert.Equal(new Vector2(-100, 50), map.MiniMap!.Offset);
            // Zooming in by 1 doubles the picture from 400 to 800, so a metre takes 0.8 units and
            // the slide doubles too. The step that follows lets the map place itself at the new
            // scale.
            using (h.Enter()) map.Zoom(1f);
            h.Step();
            Assert.Equal(new Vector2(800, 800), map.MiniMap.Size);
            Assert.Equal(new Vector2(-200, 100), map.MiniMap.Offset); // the player's spot is still under the arrow
            // The scale stops at 1 instead of going below it, and the picture is back at 400. No
            // step comes before the checks, so Zoom itself must apply the size.
            using (h.Enter()) map.Zoom(-5f);
            Assert.Equal(1f, map.MapScale);
            Assert.Equal(new Vector2(400, 400), map.MiniMap.Size);
        }
    }

    [Fact]
    public void The_rings_follow_the_battle_area_and_stay_hidden_outside_battle_royale()
    {
        var (h, map, _) = MapRig(fixedPlayer: false);
        using (h)
        {
            // There is no battle royale object in the world yet, so neither ring has an area to
            // show.
            h.Step(2);
            Assert.False(map.SafeArea!.Owner.ActiveSelf);
            Assert.False(map.DeadArea!.Owner.ActiveSelf);

            BattleRoyaleGamePlay rules;
            using (h.Enter())
            {
                rules = h.World.CreateObject("Rules").Add<BattleRoyaleGamePlay>();
                rules.Enabled = false; // its fields are set by hand here
                rules.safeArea = h.World.CreateObject("Safe");
                // With 0.4 units per metre, x -100 gives -40 and z 200 gives 80 upwards, so -80 in
                // UI y. The scale of 300 is a full width, not a radius: 300 * 0.4 = 120. The 50 in
                // height plays no part.
                rules.safeArea.Transform.Position = new Vector3(-100, 0, 200);
                rules.safeArea.Transform.LocalScale = new Vector3(300, 50, 300);
                // This area keeps its default position at the origin, so its ring is centred, with
                // a size of 800 * 0.4 = 320.
                rules.lastDeadArea = h.World.CreateObject("Dead");
                rules.lastDeadArea.Transform.LocalScale = new Vector3(800, 50, 800);
            }
            h.Step();
            Assert.True(map.SafeArea.Owner.ActiveSelf);
            Assert.Equal(new Vector2(-40, -80), map.SafeArea.Offset);
            Assert.Equal(new Vector2(120, 120), map.SafeArea.Size);
            Assert.Equal(Vector2.Zero, map.DeadArea.Offset);
            Assert.Equal(new Vector2(320, 320), map.DeadArea.Size);

            // Each ring follows the active state of its own area, so hiding the dead area must
            // leave the safe ring visible.
            rules.lastDeadArea!.SetActive(false);
            h.Step();
            Assert.False(map.DeadArea.Owner.ActiveSelf);
            Assert.True(map.SafeArea.Owner.ActiveSelf);
        }
    }

    [Fact]
    public void The_map_takes_its_picture_and_size_from_the_current_level()
    {
        using var h = new WorldHarness();
        using var _ = h.Enter();
        var picture = Texture.Solid(8, 8, Color.Red);
        Pictures.Register(h.World, "TestMap", () => picture);
        var levels = h.World.CreateObject("Levels").Add<LevelManager>();
        // The preset is chosen by matching SceneName to currentLevel, and its Minimap text is the
        // name under which the picture was registered above.
        levels.LevelPresets = new[] { new LevelPreset { SceneName = "arena", Minimap = "TestMap", MinimapSize = 640 } };
        levels.currentLevel = "arena";
        // The map gets no direct reference to the level manager, so this must be set before the
        // map is built: the checks follow EndBatch without a step in between.
        Vorka.levelManager = levels;
        h.World.BeginBatch();
        var o = h.World.CreateObject("Map");
        var rect = h.World.CreateObject("Picture", o).Add<UiRect>();
        var map = o.Add<Minimap>();
        map.MiniMap = rect;
        h.World.EndBatch();
        // The test adds no UiPicture itself; setting up the map must leave one on the rect,
        // holding the very instance that was registered.
        Assert.Same(picture, rect.Get<UiPicture>()!.Texture);
        Assert.Equal(new Vector2(640, 640), map.WorldRealSize);
        Assert.Null(Pictures.Get(h.World, "NoSuchPicture"));
    }

    [Fact]
    public void The_island_picture_shows_sea_at_the_edge_land_in_the_middle_and_roofs_on_buildings()
    {
        // Here the plain name Vorka means the class that holds levelManager, so the namespace of
        // the same name has to be reached through global::. The fixed seed keeps the island the
        // same from run to run.
        var island = global::Vorka.Game.Content.Island.IslandGenerator.Generate(seed: 3, resolution: 129, size: 1000);
        var t = IslandMinimap.Paint(island, 128);
        // Turns world metres into picture coordinates from 0 to 1, with v flipped because north is
        // at the top. The corner (-490, 490) on a 1000 m island becomes (0.01, 0.01), the top
        // left.
        Color At(Vector2 world) => t.Sample(world.X / island.Size + 0.5f, 0.5f - world.Y / island.Size);
        var corner = At(new Vector2(-490, 490));
        Assert.True(corner.B > corner.R && corner.B > corner.G, $"sea is blue: {corner}");
        // First throws when there is no house, so another seed must still yield at least one.
        var house = island.Buildings.First(b => b.Kind == global::Vorka.Game.Content.Island.BuildingKind.House);
        var roof = At(new Vector2(house.Origin.X, house.Origin.Z));
        Assert.Equal(IslandMinimap.Roof, roof);
        // North is up: a point high on the picture is one with a larger z.
        Assert.True(IslandMinimap.PixelToWorld(island, 64, 0, 128).Y > IslandMinimap.PixelToWorld(island, 64, 127, 128).Y);
    }

    [Fact]
    public void A_ring_outline_and_a_world_circle_close_on_themselves()
    {
        var ring = MapRing.RingPoints(new Rectangle(0, 0, 100, 50), 4);
        // The points lie on the ellipse that fits the rectangle, with centre (50, 25) and half
        // axes 50 and 25, starting at the right. Rounding removes the tiny errors of sine and
        // cosine; Take(4) leaves out the closing point, which is compared with the first one
        // below.
        Assert.Equal(new[] { new Vector2(100, 25), new Vector2(50, 50), new Vector2(0, 25), new Vector2(50, 0) },
                     ring.Take(4).Select(p => new Vector2(MathF.Round(p.X, 3), MathF.Round(p.Y, 3))));
        Assert.True(Vector2.Distance(ring[0], ring[^1]) < 1e-3f);

        using var h = new WorldHarness();
        using var _ = h.Enter();
        var circle = h.World.CreateObject("Circle").Add<CircleRenderer>();
        circle.segments = 4;
        circle.SetCircle(new Vector3(10, 2, 20), 10);
        // The object is lifted 100 above the given centre: 2 + 100 = 102.
        Assert.Equal(new Vector3(10, 102, 20), circle.Transform.Position);
        var pts = circle.line!.Points;
        // Four segments need five points, because the last repeats the first to close the line.
        Assert.Equal(5, pts.Count);
        // Points are relative to the object, so their distance from the origin is the radius,
        // whatever the position.
        Assert.False(circle.line.UseWorldSpace);
        // The first point lies 20 degrees from +Z towards +X, hence sine for x and cosine for z.
        float a = 20 * MathUtil.Deg2Rad;
        Assert.Equal(MathF.Sin(a) * 10, pts[0].X, 3);
        Assert.Equal(MathF.Cos(a) * 10, pts[0].Z, 3);
        Assert.True(Vector3.Distance(pts[0], pts[4]) < 1e-3f);
        Assert.All(pts, p => Assert.Equal(10f, new Vector2(p.X, p.Z).Length(), 3));
    }

    /// <summary>
    /// The offset is minus the heading's share of a full turn times the strip width: 90/360 * 1440
    /// = 360. Headings are wrapped first, so -90 counts as 270 and 360 as 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(90, -360)]    // facing east brings east, a quarter turn right of north, to the centre
    [InlineData(270, -1080)]
    [InlineData(-90, -1080)]  // the same heading
    [InlineData(360, 0)]
    public void The_compass_strip_slides_by_the_heading(float yaw, float offset) =>
        Assert.Equal(offset, Compass.StripOffset(yaw, 1440), 3);

    [Fact]
    public void The_compass_follows_the_local_character()
    {
        using var rig = new HudRig();
        rig.Character.Transform.Rotation = MathUtil.FromEulerDegrees(0, 45, 0);
        rig.H.Step();
        var compass = rig.Hud.Canvas!.Owner.GetInChildren<Compass>()!;
        // 45 degrees is an eighth of a turn. The width is read from the strip, so the check holds
        // for other strip sizes.
        Assert.Equal(-compass.CompassImage!.Size.X / 8, compass.CompassImage.Offset.X, 2);
    }

    [Fact]
    public void A_name_tag_faces_away_from_the_camera_and_vanishes_beyond_its_distance()
    {
        using var h = new WorldHarness();
        Text3D tag;
        using (h.Enter())
        {
            h.World.CreateObject("Cam").Add<Camera>();
            var o = h.World.CreateObject("Tag");
            o.Add<WorldText>().Text = "Ana";
            tag = o.Add<Text3D>();
            // The camera stays at the origin, which puts the tag 3001 away from it.
            o.Transform.Position = new Vector3(3001, 0, 0);
        }
        h.Step();
        // Hiding shows in two places, a zero scale and a disabled text, and coming back into range
        // must restore both.
        Assert.Equal(Vector3.Zero, tag.Transform.LocalScale);
        Assert.False(tag.text!.Enabled);
        tag.Transform.Position = new Vector3(0, 0, 10);
        h.Step();
        Assert.Equal(Vector3.One, tag.Transform.LocalScale);
        Assert.True(tag.text.Enabled);
        // The tag stands on +Z from the camera and its forward is also +Z, pointing on from the
        // camera and not back at it.
        Assert.True(Vector3.Distance(Vector3.UnitZ, tag.Transform.Forward) < 1e-3f);
    }

    /// <summary>
    /// A minimal sky diver for the tag to query: it starts in the plane and only JumpOut changes
    /// that. The parachute calls do nothing.
    /// </summary>
    private sealed class Rider : Component, ISkyDiver
    {
        public bool InPlane { get; set; } = true;
        public bool Diving => false;
        public void JumpOut() => InPlane = false;
        public void ReleaseParachute() { }
        public void ResetParachute() { }
    }

    [Fact]
    public void A_name_tag_is_hidden_while_its_character_rides_the_plane()
    {
        using var h = new WorldHarness();
        Text3D tag;
        Rider rider;
        using (h.Enter())
        {
            h.World.CreateObject("Cam").Add<Camera>();
            var body = h.World.CreateObject("Body");
            // At 10 from the camera the tag is within its visible distance, so only the plane can
            // hide it.
            body.Transform.Position = new Vector3(0, 0, 10);
            rider = body.Add<Rider>();
            // The tag is a child of the body, so the rider state has to be found on its parent.
            var o = h.World.CreateObject("Tag", body);
            o.Add<WorldText>().Text = "Ana";
            tag = o.Add<Text3D>();
        }
        h.Step();
        Assert.False(tag.text!.Enabled);
        rider.JumpOut();
        h.Step();
        Assert.True(tag.text.Enabled);
    }

    [Fact]
    public void A_players_character_wears_one_name_tag_that_follows_its_name()
    {
        using var h = new WorldHarness();
        CharacterSystem c;
        using (h.Enter())
        {
            // The content must be installed first, since the human template is looked up from it,
            // and the host must be running before the character is spawned.
            GameContent.Install(h.World);
            Assert.True(h.World.Net.StartHost("127.0.0.1", 0));
            c = h.World.Net.Spawn(h.World.Templates.Get(CharacterParts.HumanTemplate), Vector3.Zero, Quaternion.Identity)!.Get<CharacterSystem>()!;
            c.UserName = "Ana";
        }
        h.Step(2);
        // Inactive children are included so that a second, hidden tag would also fail the
        // single-tag check.
        var texts = c.Owner.GetAllInChildren<WorldText>(includeInactive: true);
        Assert.Single(texts);
        Assert.Same(c.nameTag, texts[0].Owner);
        Assert.Equal("Ana", texts[0].Text);
        Assert.True(c.nameTag!.ActiveInHierarchy);
        // A name that changes later (a late lobby record) reaches the tag.
        using (h.Enter()) c.UserName = "Ana Maria";
        h.Step();
        Assert.Equal("Ana Maria", texts[0].Text);
    }

    [Fact]
    public void Zooming_with_a_scope_view_swaps_the_crosshair_for_the_scope()
    {
        using var rig = new HudRig();
        Crosshair crosshair;
        FPSController fps;
        using (rig.H.Enter())
        {
            rig.Character.IsMine = true;
            fps = rig.Character.Owner.Add<FPSController>();
            // Disabled because zooming is set by hand in the loop below.
            fps.Enabled = false;
            crosshair = rig.H.World.CreateObject("WeaponView", rig.Character.Owner).Add<Crosshair>();
            crosshair.CrosshairImg = Texture.Solid(2, 2, Color.White);
            crosshair.CrosshairZoomImg = Texture.Solid(2, 2, Color.Black);
        }
        // The second true shows that the swap works again after a return, and leaves the scope up
        // for the texture check at the end.
        foreach (bool zoomed in new[] { true, false, true })
        {
            fps.zooming = zoomed;
            rig.H.Step(2);
            Assert.Equal(zoomed, rig.Hud.CrosshairScope!.Owner.ActiveSelf);
            Assert.Equal(!zoomed, rig.Hud.Crosshair!.Owner.ActiveSelf);
        }
        Assert.Same(crosshair.CrosshairZoomImg, rig.Hud.CrosshairScope!.Texture);
    }

    [Fact]
    public void The_hit_marker_shows_for_its_duration_after_a_hit_of_the_local_players_own_view()
    {
        using var rig = new HudRig();
        Crosshair crosshair;
        using (rig.H.Enter())
        {
            rig.Character.IsMine = true;
            var view = rig.H.World.CreateObject("WeaponView", rig.Character.Owner);
            crosshair = view.Add<Crosshair>();
            crosshair.CrosshairImg = Texture.Solid(2, 2, Color.White);
            crosshair.CrosshairHit = Texture.Solid(2, 2, Color.Red);
        }
        rig.H.Step(2);
        Assert.True(rig.Hud.Crosshair!.Owner.ActiveSelf);
        Assert.Same(crosshair.CrosshairImg, rig.Hud.Crosshair.Texture);
        Assert.False(rig.Hud.CrosshairHit!.Owner.ActiveSelf);
        rig.Do(crosshair.Hit);
        Assert.True(rig.Hud.CrosshairHit.Owner.ActiveSelf);
        // The marker must have run out after a quarter of a second, with no further call to hide
        // it.
        rig.H.StepSeconds(0.25);
        Assert.False(rig.Hud.CrosshairHit.Owner.ActiveSelf);
    }
}
