using Raylib_cs;
using Vorka.Engine;

namespace Vorka.Engine.Rendering;

/// <summary>
/// Shared unit meshes: every box in a level is the one unit cube scaled by its transform, so a town
/// of walls uploads one mesh, not thousands.
/// </summary>
public static class Shapes
{
    private static readonly WorldLocal<Dictionary<string, Mesh>> Cache = new(() => new Dictionary<string, Mesh>());

    private static Mesh Shared(World world, string key, Func<Mesh> make)
    {
        var cache = Cache.Get(world);
        if (!cache.TryGetValue(key, out var mesh)) cache[key] = mesh = make();
        return mesh;
    }

    public static Mesh UnitCube(World world) => Shared(world, "cube", () => Mesh.Cube());
    public static Mesh UnitPlane(World world) => Shared(world, "plane", () => Mesh.Plane(1, 1));
    public static Mesh UnitSphere(World world) => Shared(world, "sphere", () => Mesh.Sphere(0.5f));
    public static Mesh UnitCylinder(World world) => Shared(world, "cylinder", () => Mesh.Cylinder(0.5f, 1f));
    public static Mesh UnitCapsule(World world) => Shared(world, "capsule", () => Mesh.Capsule(0.5f, 2f));

    public static MeshRenderer Paint(SceneObject o, Mesh mesh, Color color)
    {
        var r = o.Add<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(color);
        return r;
    }
}
