using Vorka.Engine;
using Vorka.Engine.UI;
using Vorka.Game.Content.Island;

namespace Vorka.Game.Content;

/// <summary>Registers everything the game is made of (scenes, templates) with a world.</summary>
public static class GameContent
{
    public const string StartScene = "start";
    public const string MainMenuScene = "mainmenu";

    /// <summary>This run plays with the on-screen touch controls (the mobile flag), as on a phone.</summary>
    public static readonly WorldLocal<bool> MobileRun = new();

    public static void Install(World world)
    {
        world.Scenes.Register(StartScene, BuildStartScene);
        MainMenuContent.Install(world);
        DropContent.Install(world);
        MatchContent.Install(world);
        HudContent.Install(world);
        ItemContent.Install(world);
        Items.LootBoxes.Install(world);
        Items.Containers.Install(world);
        Items.Building.Install(world);
        Vehicles.CarContent.Install(world);
        CharacterParts.Install(world);
        Characters.CharacterLooks.Install(world);
        CharacterScreenContent.Install(world);
        Animals.AnimalContent.Install(world);
        SurvivalContent.Install(world);
        EffectContent.Install(world);
        BotContent.Install(world);
        world.Scenes.Register(IslandLevel.SceneName, IslandLevel.Build);
        IslandModes.Install(world);
        ArenaLevel.Install(world);
        IslandPreview.Install(world);
        Items.ItemGallery.Install(world);
        Characters.EquipmentPreview.Install(world);
        Characters.BotPreview.Install(world);
        Vehicles.VehiclePreview.Install(world);
        NetworkContent.Install(world);
        AdsContent.Install(world);
        ContentChecks.Verify(world);
    }

    /// <summary>The characters a player can create.</summary>
    public static CharacterPreset[] CharacterPresets(World world) => Characters.CharacterLooks.Presets(world);

    /// <summary>The managers, the network manager and the boot component; hands over to the menu.</summary>
    public static void BuildStartScene(World world)
    {
        var managers = world.CreateObject("GameManager");
        managers.Add<GameManager>();
        managers.Add<PlayerSave>();
        var levels = managers.Add<LevelManager>();
        levels.LevelPresets = Levels.Presets(world);
        managers.Add<StyleManager>().Skins = new[] { new GuiSkin() };
        managers.Add<CharacterManager>().CharacterPresets = CharacterPresets(world);
        ItemContent.AddCatalogue(world, managers);
        managers.Add<ItemCrafterManager>();
        managers.Add<AIManager>();
        managers.Add<PlayerManager>();
        managers.Add<PlayerInputController>();

        var network = world.CreateObject("NetworkManager");
        var net = network.Add<GameNetwork>();
        net.LobbySceneName = MainMenuScene;
        net.LobbyPlayerTemplate = world.Templates.Find(NetworkContent.PlayerLobbyTemplate);
        net.PlayerTemplate = world.Templates.Find(NetworkContent.PlayerConnectorTemplate);
        network.KeepAcrossScenes();

        // The HUD stays for the whole run; the menu resets it and every match uses the same one.
        var hud = world.Create(HudContent.TemplateName, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        hud.KeepAcrossScenes();
        bool mobile = MobileRun.Get(world);
        if (mobile && hud.GetInChildren<PlayerHUDCanvas>(true) is { } canvas)
        {
            // Only a touch device has them; the HUD hides them with the mouse-taking panels.
            var touch = MobileControls.Build(world);
            touch.Transform.Root.Owner.KeepAcrossScenes();
            canvas.MobileController = touch.Owner;
        }

        AdsContent.AddController(world);
        // The settings page is one for the whole run, over the menus and the HUD; what it keeps applies from the start.
        SettingsContent.Build(world);
        var loading = world.CreateObject("LoadingScreen");
        loading.Add<LoadingScreen>();
        loading.KeepAcrossScenes();
        if (world.GetSystem<SettingsKeeper>() == null) world.AddSystem(new SettingsKeeper());
        GameSettings.ApplyAll(world);

        var boot = world.CreateObject("Vorka");
        boot.Add<VorkaManager>().IsMobile = mobile;
        boot.Add<NextScene>().SceneName = MainMenuScene;
    }
}
