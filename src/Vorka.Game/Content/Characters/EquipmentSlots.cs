using System.Collections.Immutable;
using System.Numerics;
using Color = Raylib_cs.Color;
using Vorka.Engine;
using Vorka.Engine.Rendering;

namespace Vorka.Game.Content.Characters;

/// <summary>
/// Where a person carries its equipment: one slot object per place, hung on the body joint it moves
/// with, so a worn or holstered model follows the animation without any code of its own. The models
/// keep the item builders' conventions: a firearm has its grip at the origin, barrel along +Z and
/// sights up; a melee weapon its handle at the origin and its head up; a helmet the middle of its rim,
/// a vest the middle of the chest it wraps, a backpack the middle of the side against the back.
/// </summary>
public static class EquipmentSlots
{
    /// <summary>One slot: its object's name, what it takes, its tag, the joint it hangs on, where on it, and the model's turn.</summary>
    public sealed record Place(string Name, EquipType Type, string Tag, string Joint, Vector3 At, Vector3 RotationOffset);

    public const string HandSlot = "HandSlot";
    public const string ViewSlot = "ItemView";

    /// <summary>
    /// The slots of a person. The equipment text lists them in the order of the body's objects, which
    /// every peer builds alike. Two long guns cross on the back; the pistol rides the right thigh, the
    /// blade the left; a grenade and a use item hang from the belt.
    /// </summary>
    public static readonly ImmutableArray<Place> Human = ImmutableArray.Create(
        new Place("HeadSlot", EquipType.Head, "Head", "Head", new Vector3(0, 0.135f, 0.005f), Vector3.Zero),
        new Place("ArmorSlot", EquipType.Armor, "Armor", "UpperChest", new Vector3(0, 0.05f, 0), Vector3.Zero),
        new Place("BackPackSlot", EquipType.BackPack, "BackPack", "UpperChest", new Vector3(0, 0.06f, -0.125f), Vector3.Zero),
        // The barrels point up over the shoulders, sights away from the back, the two crossed.
        new Place("PrimaryGunSlot1", EquipType.PrimaryGun, "Primary1", "UpperChest", new Vector3(0.03f, 0.08f, -0.2f), new Vector3(-90f, 0f, -35f)),
        new Place("PrimaryGunSlot2", EquipType.PrimaryGun, "Primary2", "UpperChest", new Vector3(-0.03f, 0.08f, -0.23f), new Vector3(-90f, 0f, 35f)),
        // Holstered barrel down, grip up and back.
        new Place("SecondaryGunSlot", EquipType.SecondaryGun, "Secondary", "HipR", new Vector3(0.1f, -0.1f, 0f), new Vector3(90f, 0f, 0f)),
        new Place("MeleeSlot", EquipType.MeleeWeapon, "Melee", "HipL", new Vector3(-0.1f, -0.08f, -0.02f), new Vector3(180f, 0f, 0f)),
        new Place("GrenadeSlot", EquipType.Grenade, "Grenade", "Hips", new Vector3(-0.13f, 0.1f, 0.12f), Vector3.Zero),
        new Place("UseSlot", EquipType.Use, "Use", "Hips", new Vector3(0.12f, 0.1f, 0.12f), Vector3.Zero),
        new Place("FootSlot", EquipType.Foot, "Foot", "AnkleR", new Vector3(0, -0.03f, 0.05f), Vector3.Zero),
        // The grip sits in the right fist; with the arm raised forward the barrel follows the forearm
        // and the sights face the back of the hand.
        new Place(HandSlot, EquipType.PrimaryUse, "Hand", "WristR", new Vector3(0, -0.055f, 0.01f), new Vector3(90f, 0f, 0f)));

    /// <summary>
    /// The first-person slot: the camera rig's held-item object itself, whose first child the controller
    /// fires. Held right of the eye, a tool turns a little inwards so its barrel points at the crosshair.
    /// </summary>
    public static readonly Place View = new(ViewSlot, EquipType.FPSItemView, "View", "", Vector3.Zero, new Vector3(0f, -5f, 0f));

    /// <summary>
    /// Hangs the person's slots on its joints and the first-person slot under <paramref name="itemView"/>
    /// (the camera rig's held-item object, which the rig sways and hides in third person).
    /// </summary>
    public static void Add(SceneObject root, HumanBodyRig rig, SceneObject? itemView)
    {
        var joints = new Dictionary<string, Transform>(StringComparer.Ordinal);
        void Walk(Transform t)
        {
            joints.TryAdd(t.Owner.Name, t);
            foreach (var c in t.Children) Walk(c);
        }
        Walk(rig.Body);
        foreach (var place in Human)
        {
            if (!joints.TryGetValue(place.Joint, out var joint)) throw new InvalidOperationException($"The body has no joint {place.Joint} for {place.Name}.");
            Slot(root.World, joint.Owner, place);
        }
        if (itemView != null) Fill(itemView.Add<ItemSticker>(), View);
    }

    private static void Slot(World world, SceneObject parent, Place place)
    {
        var o = world.CreateObject(place.Name, parent);
        o.Transform.LocalPosition = place.At;
        Fill(o.Add<ItemSticker>(), place);
    }

    private static void Fill(ItemSticker slot, Place place)
    {
        slot.equipType = place.Type;
        slot.Tag = place.Tag;
        slot.RotationOffset = place.RotationOffset;
    }

    // ------------------------------------------------------------------ the bare hands

    /// <summary>The first-person model of empty hands: two fists at the bottom of the view.</summary>
    public const string BareHandsTemplate = "BareHands";

    private static readonly WorldLocal<FPSItemEquipment?> BareHandsCopy = new(() => null);

    public static void BuildBareHands(SceneObject o)
    {
        o.Add<FPSItemEquipment>();
        var skin = BodyColors.Default.Skin;
        var sleeve = BodyColors.Default.Shirt;
        var world = o.World;
        foreach (float x in new[] { 0f, -0.4f })
        {
            Piece(world, o, new Vector3(x + 0.01f, -0.02f, 0.02f), new Vector3(0.08f, 0.085f, 0.11f), skin);
            Piece(world, o, new Vector3(x + 0.02f, -0.06f, -0.16f), new Vector3(0.085f, 0.085f, 0.26f), sleeve);
        }
    }

    private static void Piece(World world, SceneObject parent, Vector3 at, Vector3 size, Color color)
    {
        var look = world.CreateObject("Look", parent);
        look.Transform.LocalPosition = at;
        look.Transform.LocalScale = size;
        Shapes.Paint(look, Shapes.UnitCube(world), color);
    }

    /// <summary>
    /// The one inactive copy of the bare hands a world's inventories name as their default hands
    /// (an inventory attaches fresh copies of its template).
    /// </summary>
    public static FPSItemEquipment? BareHands(World world)
    {
        if (BareHandsCopy.Get(world) is { } kept && kept.Alive()) return kept;
        if (world.Templates.Find(BareHandsTemplate) is not { } template) return null;
        var copy = world.Create(template, Vector3.Zero, Quaternion.Identity);
        copy.SetActive(false);
        copy.KeepAcrossScenes();
        var hands = copy.Get<FPSItemEquipment>();
        BareHandsCopy.Set(world, hands);
        return hands;
    }
}
