namespace Vorka.Engine;

/// <summary>A scene is a named builder: loading it replaces the world's objects with what it builds.</summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly Dictionary<string, Action<World>> _builders = new(StringComparer.Ordinal);
    private SceneLoadOperation? _pending;

    internal SceneManager(World world) => _world = world;

    /// <summary>Name of the scene loaded last; empty before the first load.</summary>
    public string ActiveSceneName { get; private set; } = "";

    /// <summary>Raised after a scene has been built and its components created.</summary>
    public event Action<string>? Loaded;

    public void Register(string name, Action<World> build) => _builders[name] = build;

    public bool Exists(string name) => _builders.ContainsKey(name);

    public IEnumerable<string> Names => _builders.Keys;

    public bool IsLoaded(string name) => ActiveSceneName == name && name.Length > 0;

    /// <summary>Replaces the current scene at once.</summary>
    public bool Load(string name)
    {
        if (!_builders.TryGetValue(name, out var build))
        {
            _world.Log.Error($"Scene '{name}' does not exist.");
            return false;
        }
        using var _ = _world.Enter();
        _world.UnloadSceneObjects();
        ActiveSceneName = name;
        _world.Clock.SceneLoadedAt = _world.Clock.TimeExact;
        _world.BeginBatch();
        try
        {
            build(_world);
        }
        catch (Exception e)
        {
            _world.Log.Error($"Scene '{name}' failed to build: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        }
        finally
        {
            _world.EndBatch();
        }
        try
        {
            Loaded?.Invoke(name);
        }
        catch (Exception e)
        {
            _world.Log.Error($"Scene-loaded listener failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        }
        return true;
    }

    /// <summary>Loads a scene at the start of the next frame; the handle tells when it is done.</summary>
    public SceneLoadOperation LoadAsync(string name)
    {
        var op = new SceneLoadOperation(name);
        if (!_builders.ContainsKey(name))
        {
            _world.Log.Error($"Scene '{name}' does not exist.");
            op.Finish(false);
            return op;
        }
        _pending?.Finish(false);
        _pending = op;
        return op;
    }

    internal void RunPendingLoad()
    {
        var op = _pending;
        if (op == null) return;
        _pending = null;
        op.Finish(Load(op.SceneName));
    }
}

public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string name) => SceneName = name;
    public string SceneName { get; }
    public bool IsDone { get; private set; }
    public bool Succeeded { get; private set; }
    public float Progress => IsDone ? 1f : 0f;
    internal void Finish(bool ok)
    {
        IsDone = true;
        Succeeded = ok;
    }
}
