using Vorka.Engine.Storage;

// Declared in the core namespace so that any code holding a world reaches its settings without
// importing the storage namespace.
namespace Vorka.Engine;

public static class WorldSettings
{
    extension(World world)
    {
        /// <summary>The world's stored settings, or null when it was given none.</summary>
        public SettingsStore? Settings => world.GetSystem<SettingsStore>();
    }
}
