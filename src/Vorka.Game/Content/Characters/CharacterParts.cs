using System.Numerics;
using Raylib_cs;
using Vorka.Engine;
using Vorka.Engine.Animation;
using Vorka.Engine.Audio;
using Vorka.Engine.Net;
using Vorka.Engine.Physics;
using Vorka.Engine.Rendering;
using Vorka.Game.Content.Characters;

namespace Vorka.Game.Content;

/// <summary>The working parts every character template carries, whatever body it wears.</summary>
public static class CharacterParts
{
    public const string HumanDeadBody = "HumanDeadBody";
    public const string AnimalDeadBody = "AnimalDeadBody";
    public const string AnimalTemplate = "Animal";
    public const string HumanTemplate = "Human";
    /// <summary>
    /// How far a player sees another: the fog has all but swallowed a figure beyond it. Within it
    /// characters send their transform at the near rate.
    /// </summary>
    public const float ViewDistance = 750f;
    /// <summary>Transform sends per second near a player: with the copies' interpolation a move shows on other peers well within a fifth of a second.</summary>
    public const float NearSendRate = 20f;

    /// <summary>Animals are not contestants: the match rules count only objects tagged "Player".</summary>
    public const string AnimalTag = "Animal";

    private static readonly WorldLocal<SoundClip[]?> FootstepClips = new(() => null);

    /// <summary>
    /// Adds the network identity, capsule, motor, animation inputs, sound source and the character
    /// component to a template's root. The motor's own speed limits are 1 because the character already
    /// hands it a velocity in metres per second from its body-state table (walk 3, sprint 5 standing);
    /// any other limit would multiply those speeds again.
    /// </summary>
    public static T Add<T>(SceneObject o) where T : CharacterSystem, new()
    {
        o.Tag = "Player";
        o.Add<NetIdentity>();
        var mover = o.Add<CapsuleMover>();
        mover.Height = 1.8f;
        mover.Radius = 0.3f;
        mover.Center = new Vector3(0, 0.9f, 0);
        mover.StepOffset = 0.4f;
        mover.SlopeLimit = 45f;
        var motor = o.Add<CharacterMotor>();
        motor.maxForwardSpeed = motor.maxSidewaysSpeed = motor.maxBackwardsSpeed = 1f;
        // The island, its houses and rocks stand on the default layer; a copy driven on another peer
        // looks for ground there, or it never lands and its walk never plays.
        motor.layerMask = PhysicsSystem.DefaultLayer;
        motor.MotorPreset = HumanMotorPresets();
        o.Add<AnimationParameters>();
        o.Add<SoundSource>();
        var character = o.Add<T>();
        AddHitZones(o, HitZoneLayouts.Human());
        character.MovementPreset = BodyStatePreset.StandardTable();
        character.SendRate = NearSendRate;
        character.SyncDistance = ViewDistance;
        return character;
    }

    /// <summary>
    /// A person's working parts: the player character with upper-body aiming, footsteps and, once
    /// <see cref="Install"/> has run, a dead body that topples and settles.
    /// </summary>
    public static PlayerCharacter AddHuman(SceneObject o)
    {
        var character = Add<PlayerCharacter>(o);
        // The figure's chest bends forward about its own X axis; half the camera's pitch reads as
        // leaning into the aim without folding the body. The standing bend of -90 is taken out again.
        var aim = o.Add<CharacterAnimation>();
        aim.Axis = 0;
        aim.Speed = 0.5f;
        aim.Offset = new Vector3(45f, 0f, 0f);
        o.Add<CharacterFootStep>().FoodSteps = Footsteps(o.World);
        character.DeadReplacement = o.World.Templates.Find(HumanDeadBody);
        character.NameTag = o.World.Templates.Find(HudContent.NameTagTemplate);
        DropContent.AddSkyDiving(o);
        return character;
    }

    /// <summary>
    /// What a character's shots and blows need and what they hit: the hit-ray caster, whose shots pass
    /// through the movement capsules of people and animals, and the body's hit zones.
    /// </summary>
    public static void AddHitZones(SceneObject o, ZoneShape[][] layouts)
    {
        o.Add<FPSRayActive>().IgnoreTag = new[] { "Player", AnimalTag };
        var rig = o.Add<HitZoneRig>();
        rig.Layouts = layouts;
        rig.HitFX = o.World.Templates.Find(EffectContent.Blood);
    }

    /// <summary>An animal's working parts: driven by the server, bites, footsteps and a dead body.</summary>
    public static AnimalCharacter AddAnimal(SceneObject o)
    {
        var character = Add<AnimalCharacter>(o);
        o.Tag = AnimalTag;
        o.Get<HitZoneRig>()!.Layouts = HitZoneLayouts.Animal();
        character.isServerControl = true;
        character.Damage = 10;
        character.DamageLength = 1.5f;
        character.DamageOffset = new Vector3(0, 0.5f, 0.4f);
        var mover = o.Get<CapsuleMover>()!;
        mover.Height = 1f;
        mover.Radius = 0.35f;
        mover.Center = new Vector3(0, 0.5f, 0);
        o.Add<CharacterFootStep>().FoodSteps = Footsteps(o.World);
        character.DeadReplacement = o.World.Templates.Find(AnimalDeadBody);
        return character;
    }

    /// <summary>A player's person in the given clothes (the plain ones by default): every look is one of these.</summary>
    public static void BuildHuman(SceneObject o, BodyColors? colors = null)
    {
        AddHuman(o);
        var rig = HumanFigure.Build(o, colors);
        AddPlayerControl(o, rig);
        ItemContent.AddInventory(o);
        SurvivalContent.AddNeeds(o);
    }

    /// <summary>Registers the dead bodies and the animal; run before the character templates that use them.</summary>
    public static void Install(World world)
    {
        world.Templates.Register(HumanDeadBody, o => BuildDeadBody(o, new Vector3(0.45f, 1.75f, 0.3f), new Color(90, 100, 80, 255)));
        world.Templates.Register(AnimalDeadBody, o => BuildDeadBody(o, new Vector3(0.4f, 0.6f, 1f), new Color(120, 90, 60, 255)));
        world.Templates.Register(FreeViewCamera, o =>
        {
            o.Add<Camera>().IsMain = false;
            o.Add<OrbitCamera>();
        });
        world.Templates.Register(EquipmentSlots.BareHandsTemplate, EquipmentSlots.BuildBareHands);
        world.Templates.Register(HumanTemplate, o => BuildHuman(o));
        world.Templates.Register(AnimalTemplate, o =>
        {
            AddAnimal(o);
            ItemContent.AddLootDrop(o, ItemCatalogue.CannedFood);
            var body = world.CreateObject("Body", o);
            body.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
            body.Transform.LocalScale = new Vector3(0.4f, 0.5f, 1f);
            Shapes.Paint(body, Shapes.UnitCube(world), new Color(120, 90, 60, 255));
        });
    }

    /// <summary>
    /// The cheap dead body: one rigid box of the body's size, a touch off upright so it falls over,
    /// with a painted box for looks. It freezes once it has settled.
    /// </summary>
    public const string FreeViewCamera = "FreeViewCamera";

    /// <summary>
    /// What makes a character playable from its owner's peer: the camera rig at eye height (the
    /// rendering camera, the held-item slot and the aiming ray under it), the view switcher that hides
    /// the own body in first person, and first-person control. On every other peer the view keeps the
    /// rig's camera off, so only the local player's character draws the picture.
    /// </summary>
    public static void AddPlayerControl(SceneObject o, HumanBodyRig body)
    {
        var world = o.World;
        var rigObject = world.CreateObject("FPSCamera", o);
        rigObject.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        var fps = rigObject.Add<FPSCamera>();
        var cameraObject = world.CreateObject("MainCamera", rigObject);
        var camera = cameraObject.Add<Camera>();
        camera.FieldOfView = 65f;
        camera.NearClip = 0.05f;
        camera.FarClip = 1500f;
        camera.Enabled = false;
        fps.MainCamera = camera;
        var itemView = world.CreateObject("ItemView", rigObject);
        // Held tools have their grip at the origin: this far ahead and down, a rifle's stock passes out
        // of the view's corner and its barrel points just under the crosshair.
        itemView.Transform.LocalPosition = new Vector3(0.14f, -0.25f, 0.62f);
        fps.FPSItemView = itemView.Transform;
        fps.RayPointer = world.CreateObject("RayPointer", rigObject).Transform;
        // The bare hands' crosshair; a held weapon's view brings its own set.
        var crosshair = itemView.Add<Crosshair>();
        crosshair.CrosshairImg = Pictures.Get(world, HudPictures.CrosshairName);
        crosshair.CrosshairHit = Pictures.Get(world, HudPictures.HitMarkerName);

        var view = o.Add<PlayerView>();
        view.FPSCamera = rigObject;
        view.FreeCamera = world.Templates.Find(FreeViewCamera);
        view.PlayerObjects = body.BodyParts.ToArray();
        o.Add<FPSController>();
        if (o.Get<CharacterDriver>() == null) o.Add<CharacterDriver>();
    }

    public static void BuildDeadBody(SceneObject root, Vector3 size, Color color)
    {
        var world = root.World;
        root.Add<RagdollReplace>();
        var part = world.CreateObject("Body", root);
        part.Transform.LocalRotation = MathUtil.FromEulerDegrees(6f, 0f, 0f);
        var box = part.Add<BoxCollider>();
        box.Size = size;
        box.Center = new Vector3(0, size.Y / 2f, 0);
        var rb = part.Add<RigidBody>();
        rb.Mass = 60f;
        // The body turns about its middle; about its feet it would stand up again like a toy.
        rb.CenterOfMass = box.Center;
        rb.AngularDrag = 0.5f;
        var look = world.CreateObject("Look", part);
        look.Transform.LocalPosition = box.Center;
        look.Transform.LocalScale = size;
        Shapes.Paint(look, Shapes.UnitCube(world), color);
    }

    /// <summary>A few short, dull thuds, made once per world.</summary>
    public static SoundClip[] Footsteps(World world)
    {
        var clips = FootstepClips.Get(world);
        if (clips != null) return clips;
        clips = new SoundClip[4];
        for (int i = 0; i < clips.Length; i++) clips[i] = Thud("footstep" + i, seed: 11 + i);
        FootstepClips.Set(world, clips);
        return clips;
    }

    // Noise through a one-pole low-pass with a fast decay reads as a shoe on soil.
    private static SoundClip Thud(string name, int seed, int rate = 22050)
    {
        var random = new Random(seed);
        int n = rate / 12;
        var samples = new float[n];
        float low = 0f;
        for (int i = 0; i < n; i++)
        {
            float white = (float)random.NextDouble() * 2f - 1f;
            low += 0.12f * (white - low);
            float t = i / (float)n;
            samples[i] = low * 2.2f * MathF.Exp(-7f * t) * MathF.Min(1f, i / 40f);
        }
        return SoundClip.FromFloats(name, samples, rate);
    }

    /// <summary>The capsule and camera height of a human in each body state, standing first.</summary>
    public static MotorPreset[] HumanMotorPresets() => new[]
    {
        new MotorPreset(),
        new MotorPreset { Center = new Vector3(0, 0.6f, 0), Height = 1.2f, FPSCamOffset = new Vector3(0, 1f, 0) },
        new MotorPreset { Center = new Vector3(0, 0.3f, 0), Height = 0.6f, FPSCamOffset = new Vector3(0, 0.4f, 0) },
        new MotorPreset(),
        new MotorPreset(),
    };
}
