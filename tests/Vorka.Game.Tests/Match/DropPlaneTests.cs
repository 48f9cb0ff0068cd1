/*
 * Plays the start of a battle over a host and its clients: boarding the drop plane, jumping, free
 * fall, parachute and landing, along with the requests the server must turn down. Content prepares
 * every peer with the same templates and a spawner; Start then brings up the host, one client, the
 * rules and a character for each. The countdown is running when Start returns, so a test next
 * waits for the plane or puts the countdown off. Input is given on the peer that owns a character,
 * and the outcome is checked on the server's object and on its mirrors.
 */
using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Game.Content;
using Vorka.Testing;
using Xunit;
using static Vorka.Game.Tests.Characters.BodyFixture;

namespace Vorka.Game.Tests.Match;

/// <summary>
/// The battle's start over the network: every contestant rides the drop plane, leaves it by the exit
/// control or at the end of the line, falls, opens the parachute and lands, the same on every peer.
/// </summary>
public class DropPlaneTests
{
    private const string Diver = "t-diver";
    private const string Plane = "t-plane";
    private const string DropRules = "t-drop-rules";
    private const string Cart = "t-cart";
    private const float Height = 80f;

    // A short line over the fixture's 400 m floor: out after 200 m (10 s), gone after 300.
    private static void Content(World w)
    {
        Install(w);
        DropContent.Install(w);
        w.Templates.Register(Diver, o =>
        {
            // Bodies are kept after death, so the tests' references to a character stay usable
            // whatever happens to it.
            CharacterParts.AddHuman(o).DestroyOnDead = false;
            o.Add<FPSController>();
        });
        w.Templates.Register(Plane, o =>
        {
            DropContent.BuildPlane(o);
            var p = o.Get<Airplane>()!;
            p.Speed = 20f;
            p.EjectDistance = 200f;
            p.FlyDistance = 300f;
        });
        w.Templates.Register(DropRules, o =>
        {
            o.Add<NetIdentity>();
            o.Add<PlayersManager>();
            o.Add<ScoreManager>();
            var rules = o.Add<BattleRoyaleGamePlay>();
            rules.CountdownToPlane = 1f;
            // A single circle with a 600 second wait and no damage keeps the area from hurting
            // anybody while the drop is tested.
            rules.DeadAreas = new[] { new DeadArea(time: 600, escapeTime: 0, radius: 500, damage: 0) };
            // The plane's template is taken from the same world, since this method runs for each
            // peer and each world holds its own templates.
            rules.AirplaneObject = w.Templates.Get(Plane);
        });
        // A seat on the ground that asks for no parachute.
        w.Templates.Register(Cart, o =>
        {
            o.Add<NetIdentity>();
            var cart = o.Add<Vehicle>();
            var seat = w.CreateObject("Seat", o).Add<Seat>();
            // Seat and vehicle are linked in both directions by hand: the seat names its vehicle,
            // and the vehicle lists the seat that index 0 refers to later.
            seat.VehicleRoot = cart;
            cart.Seats = new[] { seat };
        });
        var spawner = w.CreateObject("AirplaneSpawner");
        spawner.Transform.Position = new Vector3(0, Height, 0);
        // The scale of 100 serves as the radius of the circle on which the plane starts. Flying
        // through the middle, it reaches the far edge after 200 m, which is also where it puts the
        // remaining riders out.
        spawner.Transform.LocalScale = new Vector3(100, 1, 1);
        spawner.Add<AirplaneSpawner>();
    }

    /// <summary>
    /// Holds one running game and owns its rig, so disposing it shuts down the peers. HostDiver,
    /// ClientDiver and Rules are the server's objects; MineOnClient is the client's own copy of
    /// ClientDiver, and the client's commands have to be sent through it.
    /// </summary>
    private sealed class Drop : IDisposable
    {
        public readonly NetTestRig Rig = new(Content);
        public World Client = null!;
        public int Conn;
        public CharacterSkyDriving HostDiver = null!, ClientDiver = null!;
        public CharacterSkyDriving MineOnClient = null!;
        public BattleRoyaleGamePlay Rules = null!;

        public void Dispose() => Rig.Dispose();

        /// <summary>
        /// Counts the host's refusal warnings for one command. The space after the name keeps a
        /// longer command name with the same beginning from being counted too.
        /// </summary>
        public int Refusals(string kind) => Rig.Lines(Rig.Host, LogLevel.Warning).Count(l => l.Contains($"Refused {kind} "));
    }

    /// <summary>A host and a client, each with a character on the floor, the countdown running.</summary>
    private static Drop Start()
    {
        var m = new Drop();
        m.Rig.StartHost();
        // The client has to be connected before the characters are spawned, because its connection
        // id goes into the spawn of its character.
        m.Client = m.Rig.AddClient();
        m.Conn = In(m.Client, () => m.Client.Net.LocalConnectionId);
        string hostUser = In(m.Rig.Host, () => Vorka.gameManager!.UserID);
        m.Rules = In(m.Rig.Host, () => m.Rig.Host.Net.Spawn(m.Rig.Host.Templates.Get(DropRules), Vector3.Zero, Quaternion.Identity)!.Get<BattleRoyaleGamePlay>()!);
        var hostChar = Spawn<PlayerCharacter>(m.Rig.Host, Diver, new Vector3(3, 0, 0), 1, NetworkSystem.LocalClientId, hostUser);
        var clientChar = Spawn<PlayerCharacter>(m.Rig.Host, Diver, new Vector3(-3, 0, 0), m.Conn, m.Conn, "client1-user");
        m.HostDiver = hostChar.Get<CharacterSkyDriving>()!;
        m.ClientDiver = clientChar.Get<CharacterSkyDriving>()!;
        // The client's copy must exist and be marked as its own before a test uses it; a command
        // sent through a copy the peer does not own is rejected.
        m.Rig.StepUntil(() => Mirror(m.Client, m.ClientDiver) is { } d && d.character!.IsMine, what: "the client's character on its peer");
        m.MineOnClient = Mirror(m.Client, m.ClientDiver)!;
        return m;
    }

    private static Airplane PlaneOn(World w) => In(w, () => w.FindComponent<Airplane>()!);

    [Fact]
    public void Both_ride_the_plane_the_client_jumps_opens_and_lands_and_the_host_is_put_out_at_the_line_end()
    {
        using var m = Start();
        // The server's divers and the client's own copy may board in different frames, and the
        // plane itself has to arrive on the client as well. All of it is awaited, because the
        // checks below read both planes.
        m.Rig.StepUntil(() => m.HostDiver.InPlane && m.ClientDiver.InPlane && m.MineOnClient.InPlane
                              && In(m.Client, () => m.Client.FindComponent<Airplane>()) != null, maxFrames: 400, what: "both aboard");
        var plane = m.Rules.DropPlane!;
        Assert.Equal(2, plane.Riders.Count);
        // The plane starts on the spawner's circle, one metre up, and flies towards the middle.
        var start = plane.initialPos;
        Assert.Equal(100f, new Vector2(start.X, start.Z).Length(), 2);
        Assert.Equal(Height + 1f, start.Y, 3);
        // Every peer seats riders itself: the server's own rider reaches the client's copy about once
        // a second, not at the walking rate.
        var hostRiderHere = Mirror(m.Client, m.HostDiver)!;
        // Each update that arrives leaves a new timeLastTrip, and the set drops repeats, so its
        // size is the number of updates seen over the 120 frames.
        var arrivals = new HashSet<float>();
        for (int f = 0; f < 120; f++)
        {
            m.Rig.Step();
            arrivals.Add(hostRiderHere.character!.timeLastTrip);
        }
        Assert.InRange(arrivals.Count, 1, 4);
        // Riders are in the plane on every peer, the client's own character too.
        var clientPlane = PlaneOn(m.Client);
        // Two metres is a tenth of a second of flight at 20 m/s, which leaves room for the delay
        // between peers but not for a rider left behind.
        Assert.True(Vector3.Distance(clientPlane.Transform.Position, plane.Transform.Position) < 2f);
        Assert.True(Vector3.Distance(m.MineOnClient.Transform.Position, clientPlane.Transform.Position) < 2f);
        Assert.True(Vector3.Distance(m.ClientDiver.Transform.Position, plane.Transform.Position) < 2f);
        Assert.True(Vector3.Distance(hostRiderHere.Transform.Position, clientPlane.Transform.Position) < 2f);

        // The exit control on the client's own peer: out of the plane, then the parachute.
        var fps = m.MineOnClient.Get<FPSController>()!;
        In(m.Client, () => fps.OutVehicle());
        // The jump is decided on the server and comes back to the client, so both copies are
        // awaited.
        m.Rig.StepUntil(() => m.ClientDiver.Diving && m.MineOnClient.Diving, what: "the client diving");
        float jumpedAt = Vector3.Distance(start, m.ClientDiver.Transform.Position);
        // The plane puts riders out at 200 m, so leaving before 150 m shows that the control did
        // it and not the end of the line.
        Assert.True(jumpedAt < 150f, $"jumped {jumpedAt} m along the line");
        // MovementIndex tells the stages apart: 3 in free fall, 4 under the open parachute and 0
        // once landed.
        m.Rig.StepUntil(() => m.ClientDiver.character!.MovementIndex == 3 && m.MineOnClient.character!.MovementIndex == 3, what: "free fall everywhere");
        Assert.Single(plane.Riders);
        // After another second of falling the parachute must still be closed: it takes a second
        // press to open it this early.
        StepGame(m.Rig, 1);
        Assert.False(m.ClientDiver.Released);
        // The diver hears the air rush past, loud in free fall; the host, watching its copy, does not.
        var wind = m.MineOnClient.Get<DiveWindSound>()!;
        Assert.True(wind.Plays > 0);
        Assert.Equal(wind.FreeFallVolume, wind.PlayingVolume);
        Assert.Equal(0, m.ClientDiver.Get<DiveWindSound>()!.Plays);
        Assert.True(PlaneOn(m.Client).Get<PlaneEngineSound>()!.Plays > 0, "the plane's engines are silent");
        // The same control now opens the parachute, because the character is diving and no longer
        // sits in the plane.
        In(m.Client, () => fps.OutVehicle());
        m.Rig.StepUntil(() => m.ClientDiver.Released && m.MineOnClient.Released && m.ClientDiver.character!.MovementIndex == 4
                              && m.MineOnClient.Parachute!.ActiveSelf, what: "the parachute open everywhere");
        // The wind needs a moment to come down from its free-fall volume before it can be compared
        // exactly.
        StepGame(m.Rig, 1.5);
        Assert.Equal(wind.ParachuteVolume, wind.PlayingVolume);

        // Under the parachute the fall is slow enough to land unhurt.
        // Measured over whole physics steps' worth of frames: a frame without a step moves nothing.
        StepGame(m.Rig, 1.5);
        float fastest = 0, lastY = m.MineOnClient.Transform.Position.Y;
        m.Rig.StepUntil(() =>
        {
            // The speed is sampled on every sixth frame only, but landing is checked on every
            // frame so the loop ends in time.
            if (m.Rig.Frame % 6 != 0) return m.ClientDiver.isGrounded;
            float y = m.MineOnClient.Transform.Position.Y;
            // The drop is divided by the time of six frames. The first sample may span fewer
            // frames than that, which can only make its speed too low, so it cannot break the
            // limit below.
            fastest = MathF.Max(fastest, (lastY - y) / (6 * NetTestRig.FrameTime));
            lastY = y;
            return m.ClientDiver.isGrounded;
        }, maxFrames: 60 * 30, what: "the client landed");
        Assert.True(fastest < 11f, $"came down at {fastest} m/s");
        // The server lands first in this wait; the client still has to hear of it, reset its
        // parachute and hide the canopy.
        m.Rig.StepUntil(() => m.MineOnClient.isGrounded && !m.MineOnClient.Released && !m.MineOnClient.Parachute!.ActiveSelf
                              && m.ClientDiver.character!.MovementIndex == 0, what: "landed everywhere");
        Assert.Equal(0f, wind.PlayingVolume);
        Assert.True(m.ClientDiver.Transform.Position.Y < 1f);
        // No corrections means the server accepted the client's own movement all the way down.
        Assert.Equal(0, m.ClientDiver.character!.Corrections);

        // The host never pressed anything: the plane put it out at the line's end, and it came down too.
        m.Rig.StepUntil(() => m.HostDiver.isJumpped, maxFrames: 60 * 15, what: "the host put out");
        // Measured over the ground: by now it may have fallen a while (the client's landing took its time).
        var putOut = m.HostDiver.Transform.Position - start;
        // The fall is straight enough that the distance over the ground still shows where the host
        // left: the full 200 m, compared to the whole metre.
        Assert.Equal(200f, new Vector2(putOut.X, putOut.Z).Length(), 0);
        m.Rig.StepUntil(() => m.HostDiver.isGrounded, maxFrames: 60 * 30, what: "the host landed");
        Assert.Empty(plane.Riders);
        // The plane flies on from 200 m to 300 m, about 5 seconds at 20 m/s, before it is removed
        // on the client too.
        m.Rig.StepUntil(() => In(m.Client, () => m.Client.FindComponent<Airplane>()) == null, maxFrames: 60 * 10, what: "the plane gone");
        Assert.Equal(0, m.Rig.CountLines(m.Rig.Host, "Refused"));
        Assert.Empty(m.Rig.AllErrors());
    }

    [Fact]
    public void Riders_hold_seats_named_by_the_servers_user_ids_on_every_peer_and_any_way_out_of_a_plane_seat_starts_the_dive()
    {
        using var m = Start();
        m.Rig.StepUntil(() => m.MineOnClient.InPlane && m.HostDiver.InPlane, maxFrames: 400, what: "both aboard");
        var plane = m.Rules.DropPlane!;
        var bot = Spawn<PlayerCharacter>(m.Rig.Host, Diver, new Vector3(0, 0, 5), -1);
        // The bot belongs to no connection, so the server is told to control it before it is given
        // a seat.
        In(m.Rig.Host, () => bot.isServerControl = true);
        Assert.True(In(m.Rig.Host, () => m.Rules.DropBotAt(bot, plane.LinePoint(150f))));
        m.Rig.Settle();
        string hostUser = m.HostDiver.character!.UserID;
        // The text has one entry for each seat, in seat order and each closed by a comma. A rider
        // with a user id is written by that id, the bot as # and its net id, and an empty seat as
        // none; with three riders aboard, PlaneSeats - 3 entries are none.
        var text = $"{hostUser},client1-user,#{bot.NetId}," + string.Concat(Enumerable.Repeat("none,", DropContent.PlaneSeats - 3));
        Assert.Equal(text, plane.SeatsData);
        Assert.Equal(text, PlaneOn(m.Client).SeatsData);
        Assert.Equal(3, plane.Riders.Count);

        // The interaction key in a seat gets out, as in a car; out of the plane's seat, that is the jump.
        In(m.Client, () => m.MineOnClient.Get<FPSController>()!.Interactive());
        m.Rig.StepUntil(() => m.ClientDiver.Diving && m.MineOnClient.Diving && m.MineOnClient.character!.MovementIndex == 3, what: "the client diving");
        m.Rig.Settle();
        // The seat that was left turns to none in place and the riders behind it do not move up,
        // so a seat's position in the text stays its index.
        Assert.StartsWith($"{hostUser},none,#{bot.NetId},", PlaneOn(m.Client).SeatsData);
        // The jumper must no longer hang under the plane's object, or the plane would carry it
        // along as it falls.
        Assert.Null(m.MineOnClient.Owner.Parent);

        // Out of a seat that asks for no parachute, nobody dives.
        var walker = Spawn<PlayerCharacter>(m.Rig.Host, Diver, new Vector3(20, 0, 0), -1);
        In(m.Rig.Host, () =>
        {
            walker.isServerControl = true;
            var cart = m.Rig.Host.Net.Spawn(m.Rig.Host.Templates.Get(Cart), new Vector3(20, 0, 0), Quaternion.Identity)!.Get<Vehicle>()!;
            walker.UserID = "walker";
            cart.GetInTheVehicle(walker.Get<CharacterDriver>(), 0);
        });
        StepGame(m.Rig, 0.5);
        // Being seated is confirmed first; otherwise the check for having left the seat would also
        // pass for a walker who never got in.
        Assert.True(walker.Get<CharacterDriver>()!.IsSeated);
        In(m.Rig.Host, () => walker.Get<CharacterDriver>()!.OutVehicle());
        StepGame(m.Rig, 0.5);
        Assert.False(walker.Get<CharacterDriver>()!.IsSeated);
        // Leaving the cart follows the same OutVehicle path as leaving the plane, so only the kind
        // of seat decides whether a dive begins.
        Assert.False(walker.Get<CharacterSkyDriving>()!.isJumpped);
        Assert.NotEqual(3, walker.MovementIndex);
        Assert.Equal(0, m.Rig.CountLines(m.Rig.Host, "Refused"));
    }

    [Fact]
    public void A_bot_put_in_the_plane_leaves_over_the_point_asked_for()
    {
        using var m = Start();
        m.Rig.StepUntil(() => m.Rules.DropPlane != null, maxFrames: 400, what: "the plane");
        var bot = Spawn<PlayerCharacter>(m.Rig.Host, Diver, new Vector3(0, 0, 5), -1);
        In(m.Rig.Host, () => bot.isServerControl = true);
        var plane = m.Rules.DropPlane!;
        // The target lies 120 m along the line, moved by 7 and 3 m over the ground and dropped by
        // the plane's height. That is about 7.6 m off the line point, so a bot that leaves right
        // above the point passes the 10 m limit with some 2 m to spare.
        var target = plane.LinePoint(120f) + new Vector3(7, -Height, 3);
        Assert.True(In(m.Rig.Host, () => m.Rules.DropBotAt(bot, target)));
        var diver = bot.Get<CharacterSkyDriving>()!;
        Assert.True(diver.InPlane);
        m.Rig.StepUntil(() => diver.isJumpped, maxFrames: 60 * 10, what: "the bot out");
        // The position is read as soon as the bot is out, before the fall can carry it away from
        // the point where it left. Height is left out of the comparison.
        var p = diver.Transform.Position;
        Assert.True(new Vector2(p.X - target.X, p.Z - target.Z).Length() < 10f, $"left at {p}, asked {target}");
        m.Rig.StepUntil(() => diver.isGrounded, maxFrames: 60 * 30, what: "the bot landed");
        Assert.Contains(m.Rig.Lines(m.Rig.Host, LogLevel.Info), l => l.Contains("landed at"));
        // Its body woke up in the plane, yet a hit on it hurts the bot, not the plane it sat in.
        var zone = bot.Owner.GetAllInChildren<HitMark>().First();
        // The plane's hit points are noted first, so that a hit passed on to the wrong object
        // shows up as a loss there.
        byte planeHP = plane.HP;
        In(m.Rig.Host, () => zone.OnHit(new DamagePackage { Position = zone.Transform.Position, Direction = Vector3.UnitX, Damage = 30, ID = 5 }));
        Assert.True(bot.HP < bot.HPmax, "the hit did not reach the bot");
        Assert.Equal(planeHP, plane.HP);
    }

    [Fact]
    public void Nobody_hurts_anybody_from_the_plane_neither_a_bot_nor_a_client()
    {
        using var m = Start();
        m.Rig.StepUntil(() => m.HostDiver.InPlane && m.ClientDiver.InPlane && m.MineOnClient.InPlane, maxFrames: 400, what: "both aboard");
        var host = m.HostDiver.character!;
        var client = m.ClientDiver.character!;
        // Taken once everybody is aboard, so any later difference can only come from the two
        // strikes below.
        byte hp = client.HP;
        // The server's own brain (as a bot's would) strikes all round itself, and the client does the same.
        In(m.Rig.Host, () => host.CmddoOverlapDamage(host.Transform.Position, client.Transform.Position - host.Transform.Position,
                                                     50, 10f, -1f, host.NetID, host.Team));
        var mine = m.MineOnClient.character!;
        In(m.Client, () => mine.CmddoOverlapDamage(mine.Transform.Position, Vector3.UnitX, 50, 10f, -1f, mine.NetID, mine.Team));
        StepGame(m.Rig, 0.5);
        Assert.Equal(hp, client.HP);
        Assert.Equal(100, host.HP);
        // Two strikes are made but a single refusal line is written, and neither strike costs
        // anybody hit points.
        Assert.Equal(1, m.Refusals(nameof(CharacterSystem.CmddoOverlapDamage)));
    }

    /// <summary>
    /// Each name picks a case in the test's switch, which brings the character into the right state
    /// and chooses the command. A name without a case of its own ends up in the default branch and
    /// is tested as a parachute reset, so a new name needs a new case.
    /// </summary>
    public static TheoryData<string> Refused => new()
    {
        "jump while on the ground", "jump twice", "parachute in the plane", "parachute after landing", "landing", "reset",
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_client_cannot_leave_open_or_land_out_of_turn(string request)
    {
        using var m = Start();
        var mine = m.MineOnClient;
        string kind;
        switch (request)
        {
            case "jump while on the ground":
                // Putting the countdown off to 1000 seconds keeps the plane away, so the character
                // is still on the ground when it asks to jump.
                In(m.Rig.Host, () => m.Rules.CountdownToPlane = 1000f);
                kind = nameof(CharacterSkyDriving.CmdJumpOutThePlane);
                break;
            case "jump twice":
            case "parachute in the plane":
                m.Rig.StepUntil(() => mine.InPlane, maxFrames: 400, what: "aboard");
                if (request == "jump twice")
                {
                    // This first jump is in turn and must succeed; the repeated ones sent further
                    // down are those to be refused.
                    In(m.Client, () => mine.CmdJumpOutThePlane());
                    m.Rig.StepUntil(() => m.ClientDiver.Diving && mine.Diving, what: "diving");
                }
                kind = request == "jump twice" ? nameof(CharacterSkyDriving.CmdJumpOutThePlane) : nameof(CharacterSkyDriving.CmdReleaseParachute);
                break;
            case "parachute after landing":
                m.Rig.StepUntil(() => mine.InPlane, maxFrames: 400, what: "aboard");
                // The character jumps without asking for its parachute, and the wait lasts until
                // both the client and the server see it on the ground.
                In(m.Client, () => mine.CmdJumpOutThePlane());
                m.Rig.StepUntil(() => mine.isGrounded && m.ClientDiver.isGrounded, maxFrames: 60 * 30, what: "landed");
                kind = nameof(CharacterSkyDriving.CmdReleaseParachute);
                break;
            default:
                // Landing and reset need no preparation: the client asks for them without having
                // boarded or jumped.
                kind = request == "landing" ? nameof(CharacterSkyDriving.CmdLanded) : nameof(CharacterSkyDriving.CmdResetParachute);
                break;
        }
        m.Rig.Settle();
        // Messages under way are settled before the log is cleared, so that nothing from the
        // preparation is counted as a refusal later.
        m.Rig.ClearLogs();
        // The state is noted on the server's object right before the requests. A refused command
        // has to leave all three values as they are, whichever stage the character is in.
        bool wasDiving = m.ClientDiver.Diving, wasOpen = m.ClientDiver.Released;
        byte state = m.ClientDiver.character!.MovementIndex;
        // The command is sent five times in a row, yet one warning is expected below: repeated
        // refusals must not flood the log.
        for (int i = 0; i < 5; i++)
            In(m.Client, () =>
            {
                switch (kind)
                {
                    case nameof(CharacterSkyDriving.CmdJumpOutThePlane): mine.CmdJumpOutThePlane(); break;
                    case nameof(CharacterSkyDriving.CmdReleaseParachute): mine.CmdReleaseParachute(); break;
                    case nameof(CharacterSkyDriving.CmdLanded): mine.CmdLanded(); break;
                    default: mine.CmdResetParachute(); break;
                }
            });
        m.Rig.StepUntil(() => m.Rig.CountLines(m.Rig.Host, "Refused") > 0, what: "the refusal");
        // After the first refusal appears, the rest of the requests get time to arrive, so that a
        // late one that slipped through or wrote a second line would be caught.
        m.Rig.Settle();

        Assert.Equal(wasOpen, m.ClientDiver.Released);
        Assert.Equal(wasDiving, m.ClientDiver.Diving);
        Assert.Equal(state, m.ClientDiver.character!.MovementIndex);
        var refused = m.Rig.Lines(m.Rig.Host, LogLevel.Warning).Where(l => l.Contains("Refused")).ToList();
        Assert.Single(refused);
        Assert.Contains(kind, refused[0]);
        // The warning has to name the connection that asked as well as the command, so the log
        // shows whose request it was.
        Assert.Contains($"{m.Conn}", refused[0]);
    }

    [Fact]
    public void A_copy_on_another_peer_cannot_make_the_character_jump()
    {
        using var m = Start();
        var other = m.Rig.AddClient();
        // The third peer must already see the character in the plane; only then is ownership the
        // reason the jump fails, and not a missing copy or a character still on the ground.
        m.Rig.StepUntil(() => m.ClientDiver.InPlane && Mirror(other, m.ClientDiver) is { InPlane: true }, maxFrames: 400, what: "aboard, seen by a third peer");
        // The error is announced to the rig before the call that causes it, so that it counts as
        // expected.
        m.Rig.ExpectError("does not own");
        In(other, () => Mirror(other, m.ClientDiver)!.CmdJumpOutThePlane());
        m.Rig.Settle();
        Assert.True(m.ClientDiver.InPlane);
        // The error stands in the log of the calling peer, which shows that the request was
        // stopped there by the ownership check.
        Assert.Contains(m.Rig.Lines(other, LogLevel.Error), l => l.Contains("does not own"));
    }
}
