using System.Collections.Immutable;
using System.Numerics;
using Raylib_cs;
using Vorka.Engine;
using Vorka.Engine.Rendering;
using Mesh = Vorka.Engine.Rendering.Mesh;

namespace Vorka.Game.Content.Items;

/// <summary>
/// How an item looks: its mesh, how it lies on a floor, and where its icon is seen from.
/// Held items have their origin in the hand (at the grip) with the business end forward (+Z) for
/// firearms and up (+Y) for blades, bars and pans; worn items have theirs where they meet the body.
/// </summary>
public sealed class ItemModel
{
    public ItemModel(string name, Mesh mesh, Quaternion restRotation, float iconYaw, float iconPitch, Quaternion iconTurn)
    {
        Name = name;
        Mesh = mesh;
        RestRotation = restRotation;
        IconYaw = iconYaw;
        IconPitch = iconPitch;
        IconTurn = iconTurn;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in mesh.Positions)
        {
            var q = Vector3.Transform(p, restRotation);
            min = Vector3.Min(min, q);
            max = Vector3.Max(max, q);
        }
        RestLift = -min.Y;
        RestSize = max - min;
        RestCentre = (min + max) / 2 + new Vector3(0, RestLift, 0);
    }

    public string Name { get; }
    public Mesh Mesh { get; }
    /// <summary>How the item is turned to lie on a floor.</summary>
    public Quaternion RestRotation { get; }
    /// <summary>How far the resting item is lifted so that its lowest point touches the floor.</summary>
    public float RestLift { get; }
    /// <summary>The box round the resting item, lifted onto the floor at the origin.</summary>
    public Vector3 RestSize { get; }
    public Vector3 RestCentre { get; }
    public float IconYaw { get; }
    public float IconPitch { get; }
    public Quaternion IconTurn { get; }

    /// <summary>The item's icon, <paramref name="size"/> pixels square; null without a window.</summary>
    public Texture? Icon(World world, int size = IconRenderer.DefaultSize) =>
        IconRenderer.Render(world, Mesh, IconYaw, IconPitch, size, IconTurn);
}

/// <summary>The models of every item, built in code from primitives and kept per world.</summary>
public static partial class ItemModels
{
    // Colours shared by the families, so guns, cans and armour read as sets.
    internal static readonly Color Gunmetal = new(52, 54, 58, 255);
    internal static readonly Color Polymer = new(32, 33, 35, 255);
    internal static readonly Color Steel = new(168, 172, 178, 255);
    internal static readonly Color Wood = new(126, 80, 44, 255);
    internal static readonly Color DarkWood = new(92, 58, 34, 255);
    internal static readonly Color Tan = new(176, 150, 106, 255);
    internal static readonly Color Olive = new(88, 98, 58, 255);
    internal static readonly Color Brass = new(196, 160, 72, 255);
    internal static readonly Color Copper = new(176, 100, 60, 255);
    internal static readonly Color White = new(232, 232, 228, 255);
    internal static readonly Color Red = new(186, 36, 32, 255);

    // Lying on its side on a floor shows a gun's profile from above and lays a blade flat; a pan lies
    // face down and a vest on its back.
    private static readonly Quaternion OnSide = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
    private static readonly Quaternion FaceDown = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
    private static readonly Quaternion OnBack = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);

    private enum Rest { Upright, OnSide, FaceDown, OnBack }

    private sealed record Recipe(Action<ModelKit> Build, Rest Rest, float IconYaw, float IconPitch, float IconTilt = 0f);

    private static Recipe Gun(Action<ModelKit> b) => new(b, Rest.OnSide, 80f, 12f);
    // Blades and bars are drawn slanting across their icon, where a long thin thing fills the most of it.
    private static Recipe Long(Action<ModelKit> b, Rest rest = Rest.OnSide) => new(b, rest, 80f, 12f, 45f);
    private static Recipe Thing(Action<ModelKit> b, Rest rest = Rest.Upright) => new(b, rest, 35f, 28f);

    private static readonly ImmutableDictionary<string, Recipe> Recipes = new Dictionary<string, Recipe>(StringComparer.Ordinal)
    {
        ["knife"] = Long(Knife),
        ["axe"] = Long(Axe),
        ["machete"] = Long(Machete),
        ["crowbar"] = Long(Crowbar),
        ["pan"] = new(Pan, Rest.FaceDown, 25f, 20f),
        ["pistol"] = Gun(Pistol),
        ["smg"] = Gun(Smg),
        ["assault-rifle"] = Gun(AssaultRifle),
        ["shotgun"] = Gun(Shotgun),
        ["sniper-rifle"] = Gun(SniperRifle),
        ["ammo-9mm"] = Thing(k => AmmoBox(k, new Color(222, 184, 46, 255), 0.1f, 0.022f)),
        ["ammo-556"] = Thing(k => AmmoBox(k, new Color(74, 132, 62, 255), 0.13f, 0.04f)),
        ["ammo-762"] = Thing(k => AmmoBox(k, new Color(58, 92, 164, 255), 0.14f, 0.05f)),
        ["ammo-shells"] = Thing(ShellBox),
        ["frag-grenade"] = Thing(FragGrenade),
        ["smoke-grenade"] = Thing(SmokeGrenade),
        ["helmet-1"] = Thing(Helmet1),
        ["helmet-2"] = Thing(Helmet2),
        ["helmet-3"] = Thing(Helmet3),
        ["vest-1"] = Thing(k => Vest(k, 1), Rest.OnBack),
        ["vest-2"] = Thing(k => Vest(k, 2), Rest.OnBack),
        ["vest-3"] = Thing(k => Vest(k, 3), Rest.OnBack),
        ["backpack-small"] = Thing(SmallBackpack),
        ["backpack-large"] = Thing(LargeBackpack),
        ["bag"] = Thing(Bag),
        ["bandage"] = Thing(Bandage),
        ["first-aid-kit"] = Thing(FirstAidKit),
        ["painkillers"] = Thing(Painkillers),
        ["energy-drink"] = Thing(EnergyDrink),
        ["canned-food"] = Thing(CannedFood),
        ["water-bottle"] = Thing(WaterBottle),
        ["fuel-can"] = Thing(FuelCan),
        ["storage-box"] = Thing(StorageBox),
        ["scope"] = Gun(Scope),
        ["red-dot"] = Gun(RedDot),
        ["suppressor"] = Gun(Suppressor),
    }.ToImmutableDictionary(StringComparer.Ordinal);

    /// <summary>Every model name, in a fixed order.</summary>
    public static ImmutableArray<string> Names { get; } = Recipes.Keys.Order(StringComparer.Ordinal).ToImmutableArray();

    public static bool Exists(string? name) => name != null && Recipes.ContainsKey(name);

    private static readonly WorldLocal<Dictionary<string, ItemModel>> Cache = new(() => new(StringComparer.Ordinal));

    /// <summary>The named model, built once per world (its mesh goes to the graphics card once); null for a name no recipe has.</summary>
    public static ItemModel? Get(World world, string? name)
    {
        if (name == null || !Recipes.ContainsKey(name)) return null;
        var cache = Cache.Get(world);
        if (!cache.TryGetValue(name, out var model)) cache[name] = model = Build(name)!;
        return model;
    }

    /// <summary>A fresh copy of the named model, or null.</summary>
    public static ItemModel? Build(string name)
    {
        if (!Recipes.TryGetValue(name, out var recipe)) return null;
        var kit = new ModelKit();
        recipe.Build(kit);
        var rest = recipe.Rest switch
        {
            Rest.OnSide => OnSide,
            Rest.FaceDown => FaceDown,
            Rest.OnBack => OnBack,
            _ => Quaternion.Identity,
        };
        return new ItemModel(name, kit.Build(), rest, recipe.IconYaw, recipe.IconPitch,
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, recipe.IconTilt * MathF.PI / 180f));
    }

    private static Vector3 V(float x, float y, float z) => new(x, y, z);
}
