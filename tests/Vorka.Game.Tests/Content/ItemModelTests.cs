/*
 * Checks the geometry, size and pose of the item models, and how a world hands them out. Tests of
 * geometry call ItemModels.Build by name and read the mesh directly, with no world involved; the
 * lookup test goes through Get, which keeps one model per name in a World. Sizes are measured on
 * the mesh as it is held, before RestRotation lays it down.
 */
using System.Numerics;
using Vorka.Engine;
using Vorka.Game.Content.Items;

namespace Vorka.Game.Tests.Content;

public class ItemModelTests
{
    /// <summary>
    /// Taking the names from ItemModels.Names means a newly listed model is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<string> AllNames() => new(ItemModels.Names);

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Every_model_is_one_small_coloured_mesh_that_rests_on_the_floor(string name)
    {
        var model = ItemModels.Build(name)!;
        Assert.InRange(model.Mesh.TriangleCount, 12, 600);
        Assert.NotNull(model.Mesh.Colors);
        // The rotation comes first, then the lift: a turned mesh whose lowest point is at -0.04
        // needs a RestLift of 0.04 to touch the floor.
        float low = model.Mesh.Positions.Min(p => Vector3.Transform(p, model.RestRotation).Y) + model.RestLift;
        Assert.Equal(0f, low, 4);
    }

    // Real-world sizes in metres (longest side), and for held firearms the barrel forward of the grip.
    [Theory]
    [InlineData("pistol", 0.15, 0.25, true)]
    [InlineData("smg", 0.5, 0.75, true)]
    [InlineData("assault-rifle", 0.85, 1.1, true)]
    [InlineData("shotgun", 0.95, 1.3, true)]
    [InlineData("sniper-rifle", 1.1, 1.5, true)]
    [InlineData("knife", 0.2, 0.35, false)]
    [InlineData("axe", 0.55, 0.85, false)]
    [InlineData("helmet-2", 0.25, 0.35, false)]
    [InlineData("vest-3", 0.35, 0.55, false)]
    [InlineData("backpack-large", 0.5, 0.75, false)]
    [InlineData("fuel-can", 0.35, 0.5, false)]
    [InlineData("ammo-9mm", 0.08, 0.16, false)]
    public void Items_have_their_real_size_and_guns_point_forward_from_the_hand(string name, double shortest, double longest, bool firearm)
    {
        var mesh = ItemModels.Build(name)!.Mesh;
        var size = mesh.BoundsMax - mesh.BoundsMin;
        Assert.InRange(MathF.Max(size.X, MathF.Max(size.Y, size.Z)), (float)shortest, (float)longest);
        if (!firearm) return;
        Assert.True(size.Z > size.Y && size.Z > size.X, $"{name} is not longest along its barrel");
        // The grip is the origin, so a gun reaching from Z -0.2 to 0.6 has 0.6 before the hand and
        // 0.2 behind it, and passes.
        Assert.True(mesh.BoundsMax.Z > -mesh.BoundsMin.Z, $"{name}: more of it lies behind the grip than before it");
        Assert.True(mesh.BoundsMin.Y < 0 && mesh.BoundsMax.Y > 0, $"{name}: the grip is not at the hand");
    }

    [Fact]
    public void Unknown_names_have_no_model_and_a_world_builds_each_model_once()
    {
        using var w = new World("models");
        Assert.Null(ItemModels.Get(w, "no-such-item"));
        Assert.Null(ItemModels.Get(w, null));
        // Names are case-sensitive: "pistol" has a model, "Pistol" has none.
        Assert.False(ItemModels.Exists("Pistol"));
        Assert.Same(ItemModels.Get(w, "pistol"), ItemModels.Get(w, "pistol"));
    }
}
