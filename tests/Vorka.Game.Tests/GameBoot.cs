using Vorka.Engine;
using Vorka.Engine.Storage;
using Vorka.Game.Content;

namespace Vorka.Game.Tests;

/// <summary>Starts the whole game in a world the way the program does: its own settings file, all content, the start scene.</summary>
internal static class GameBoot
{
    public static void Start(World world, string settingsFile)
    {
        SettingsStore.Open(world, settingsFile);
        GameContent.Install(world);
        using (world.Enter()) world.Scenes.Load(GameContent.StartScene);
    }
}
