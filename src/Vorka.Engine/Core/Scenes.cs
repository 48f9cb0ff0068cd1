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

    /// <summary>
    /// Raised while a scene builds, with the scene, the share done (0 to 1) and what is being made:
    /// at the start and end of every load and whenever its builder reports a step.
    /// </summary>
    public event Action<string, float, string>? Progressed;

    /// <summary>A scene's builder is running now.</summary>
    public bool IsLoading { get; private set; }
    /// <summary>The scene being built, else the one waiting for the next frame, else empty.</summary>
    public string LoadingSceneName => IsLoading ? _building : _pending?.SceneName ?? "";
    /// <summary>The share of the current build done, as last reported.</summary>
    public float Progress { get; private set; }
    public string ProgressStage { get; private set; } = "";

    private string _building = "";
    private SceneLoadOperation? _running;

    /// <summary>
    /// Called by a scene's builder between its steps, so a loading screen can show how far it is. The
    /// share never goes back; outside a build nothing happens.
    /// </summary>
    public void ReportProgress(float fraction, string stage = "")
    {
        if (!IsLoading) return;
        Progress = Math.Max(Progress, float.IsFinite(fraction) ? Math.Clamp(fraction, 0f, 1f) : 0f);
        ProgressStage = stage ?? "";
        if (_running != null) _running.Reported = Progress;
        RaiseProgress();
    }

    private void RaiseProgress()
    {
        try
        {
            Progressed?.Invoke(_building, Progress, ProgressStage);
        }
        catch (Exception e)
        {
            _world.Log.Error($"Scene-progress listener failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        }
    }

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
        _building = name;
        IsLoading = true;
        Progress = 0;
        ProgressStage = "";
        RaiseProgress();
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
            Progress = 1;
            ProgressStage = "";
            RaiseProgress();
            IsLoading = false;
            _building = "";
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
        _running = op;
        try
        {
            op.Finish(Load(op.SceneName));
        }
        finally
        {
            _running = null;
        }
    }
}

public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string name) => SceneName = name;
    public string SceneName { get; }
    public bool IsDone { get; private set; }
    public bool Succeeded { get; private set; }
    /// <summary>0 while waiting for its frame, the reported share while building, 1 once done.</summary>
    public float Progress => IsDone ? 1f : Reported;
    internal float Reported;
    internal void Finish(bool ok)
    {
        IsDone = true;
        Succeeded = ok;
    }
}
