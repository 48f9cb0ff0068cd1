namespace Vorka.Engine.Storage;

public static class WorldSettings
{
    extension(World world)
    {
        /// <summary>The world's stored settings, or null when it was given none.</summary>
        public SettingsStore? Settings => world.GetSystem<SettingsStore>();
    }
}
