using Vorka.Engine;

namespace Vorka.Game;

/// <summary>
/// What a match-mode template says before any of it exists. The network manager needs the mode's
/// auto-spawn flag when it hosts, long before the rules object is built in the play scene, and a
/// template is only a builder: so the content declares the flag here when it registers the template.
/// </summary>
public static class GameplayTemplateFlags
{
    private static readonly WorldLocal<Dictionary<Template, bool>> AutoSpawnByTemplate = new(() => new());

    /// <summary>Registers a match-mode template whose rules object takes <paramref name="autoSpawn"/>.</summary>
    public static Template Register<T>(World world, string name, bool autoSpawn, Action<SceneObject, T> build)
        where T : NetworkGameplayManager, new()
    {
        var template = world.Templates.Register(name, o =>
        {
            // Other parts sit on the same object and are found by the rules when they wake, so they come first.
            var rules = new T { AutoSpawn = autoSpawn };
            build(o, rules);
            o.Add(rules);
        });
        AutoSpawnByTemplate.Get(world)[template] = autoSpawn;
        return template;
    }

    /// <summary>The template's auto-spawn flag; a template registered otherwise has the rules' default.</summary>
    public static bool AutoSpawnOf(World world, Template template) =>
        AutoSpawnByTemplate.Get(world).TryGetValue(template, out bool autoSpawn) ? autoSpawn : NetworkGameplayManager.DefaultAutoSpawn;
}
