namespace Vorka.Engine;

/// <summary>
/// A named recipe for objects. The builder fills in an empty root object (already placed at the
/// requested pose). The registration order gives each template its id, which is what travels over the
/// network, so every peer must register the same content in the same order.
/// </summary>
public sealed class Template
{
    internal Template(int id, string name, Action<SceneObject> build)
    {
        Id = id;
        Name = name;
        Build = build;
    }

    public int Id { get; }
    public string Name { get; }
    public Action<SceneObject> Build { get; }
    public override string ToString() => Name;
}

public sealed class TemplateRegistry
{
    private readonly List<Template> _byId = new();
    private readonly Dictionary<string, Template> _byName = new(StringComparer.Ordinal);

    public Template Register(string name, Action<SceneObject> build)
    {
        if (_byName.ContainsKey(name)) throw new InvalidOperationException($"Template '{name}' is registered twice.");
        var t = new Template(_byId.Count, name, build);
        _byId.Add(t);
        _byName.Add(name, t);
        return t;
    }

    public Template Get(string name) =>
        _byName.TryGetValue(name, out var t) ? t : throw new KeyNotFoundException($"No template named '{name}'.");

    public Template? Find(string name) => _byName.GetValueOrDefault(name);

    public Template? Find(int id) => id >= 0 && id < _byId.Count ? _byId[id] : null;

    public IReadOnlyList<Template> All => _byId;
}
