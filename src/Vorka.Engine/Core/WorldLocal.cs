namespace Vorka.Engine;

/// <summary>
/// A value that exists once per <see cref="World"/>. Game code that wants "one of these per running
/// game" (a registry, a singleton manager, a flag) declares a static readonly WorldLocal and reads it
/// through the world that is currently stepping, so several worlds in one process never share it.
/// </summary>
public sealed class WorldLocal<T>
{
    private readonly Func<T> _initial;

    public WorldLocal() : this(() => default!) { }

    public WorldLocal(Func<T> initial) => _initial = initial;

    public T Value
    {
        get => Get(World.RequireCurrent());
        set => Set(World.RequireCurrent(), value);
    }

    public T Get(World world)
    {
        if (world.Locals.TryGetValue(this, out var boxed)) return (T)boxed!;
        var v = _initial();
        world.Locals[this] = v;
        return v;
    }

    public void Set(World world, T value) => world.Locals[this] = value;
}
