/*
 * Covers the start of the game and the managers reached through the static Vorka registry. The
 * boot tests run GameBoot.Start on a settings file in a temporary directory, then step the world
 * until the main menu has replaced the start scene. Registry access happens inside Enter, which
 * selects the world whose registry the static members show. The other classes skip the boot and
 * build single managers by hand to check level and skin lookup, the cursor lock and the order of
 * teardown.
 */
using Vorka.Engine;
using Vorka.Engine.Storage;
using Vorka.Game.Content;
using Vorka.Testing;

namespace Vorka.Game.Tests.Core;

public class BootTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so tests do not share settings, while several
    /// boots within one test do.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("vorka-boot-").FullName;

    /// <summary>
    /// Runs once the test method has ended and its harnesses are disposed, so no world of the test
    /// is still using the directory.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Version is set before Start so that the boot can take it up; the registry test expects it
    /// back as GameKeyVersion. Without a directory, a repeated call opens the same settings.db,
    /// which the restart test relies on. The caller disposes the harness.
    /// </summary>
    private WorldHarness Boot(string? dir = null)
    {
        var h = new WorldHarness();
        h.World.App.Version = "9.8.7";
        GameBoot.Start(h.World, Path.Combine(dir ?? _dir, "settings.db"));
        return h;
    }

    [Fact]
    public void The_start_scene_fills_the_registry_and_hands_over_to_the_main_menu()
    {
        using var h = Boot();
        using (h.Enter())
        {
            // No step has run yet, so Start itself must have filled these. NetworkGameplay is the
            // one checked here that must still be null.
            Assert.NotNull(Vorka.gameNetwork);
            Assert.NotNull(Vorka.gameManager);
            Assert.NotNull(Vorka.levelManager);
            Assert.NotNull(Vorka.playerSave);
            Assert.NotNull(Vorka.characterManager);
            Assert.NotNull(Vorka.itemManager);
            Assert.NotNull(Vorka.itemCraftManager);
            Assert.NotNull(Vorka.aiManager);
            Assert.Null(Vorka.NetworkGameplay);
            Assert.Equal("9.8.7", Vorka.GameKeyVersion);
        }
        h.Step(2);
        Assert.Equal(GameContent.MainMenuScene, h.World.Scenes.ActiveSceneName);
        Assert.Equal(60, h.World.App.TargetFrameRate);
        using (h.Enter())
        {
            // The managers kept across the scene change are still the registered ones.
            Assert.True(Vorka.gameManager.Alive());
            Assert.True(Vorka.gameNetwork.Alive());
            Assert.Equal(GameContent.MainMenuScene, Vorka.levelManager!.currentLevel);
        }
        Assert.Contains(h.Infos, l => l.StartsWith("Registry filled"));
    }

    [Fact]
    public void A_later_scene_with_a_boot_component_refills_the_registry_from_what_is_loaded()
    {
        using var h = Boot();
        h.Step(2);
        // The scene holds nothing but the boot component, so whatever the registry shows after the
        // load must come from objects that outlived the previous scene.
        h.World.Scenes.Register("bare", w => w.CreateObject("boot").Add<VorkaManager>());
        using (h.Enter())
        {
            var kept = Vorka.gameManager;
            var hud = Vorka.Hud;
            h.World.Scenes.Load("bare");
            Assert.Same(kept, Vorka.gameManager); // its object survives scene loads
            Assert.NotNull(Vorka.gameNetwork);
            Assert.NotNull(hud);
            Assert.Same(hud, Vorka.Hud); // so does the HUD
        }
    }

    [Fact]
    public void The_user_name_survives_a_restart_of_the_program()
    {
        // The block disposes the first world before the second boots, so the name can only come
        // back through settings.db. Its quotes and accented letters would expose faulty escaping
        // or encoding.
        using (var first = Boot())
        {
            first.Step();
            using (first.Enter())
            {
                Assert.Equal("", Vorka.gameManager!.UserName);
                Vorka.gameManager.UserName = "Ana María \"ñ\"";
                Vorka.gameManager.UpdateProfile();
            }
        }
        using var second = Boot();
        second.Step();
        using (second.Enter()) Assert.Equal("Ana María \"ñ\"", Vorka.gameManager!.UserName);
    }

    [Fact]
    public void Two_worlds_in_one_process_have_their_own_registries()
    {
        using var a = Boot();
        // The second world gets its own directory so that the two running worlds do not open the
        // same settings.db.
        using var b = Boot(Directory.CreateTempSubdirectory("vorka-boot-b-").FullName);
        a.Step();
        b.Step();
        GameManager? ga, gb;
        // The same static property is read twice, and only the entered world differs.
        using (a.Enter()) ga = Vorka.gameManager;
        using (b.Enter()) gb = Vorka.gameManager;
        Assert.NotNull(ga);
        Assert.NotNull(gb);
        Assert.NotSame(ga, gb);
        Assert.Same(a.World, ga!.World);
    }
}

public class LevelAndStyleTests
{
    private static LevelManager MakeLevels(WorldHarness h)
    {
        var levels = h.World.CreateObject("levels").Add<LevelManager>();
        // Level names and scene names differ in case, so a test can tell which of the two a lookup
        // used or returned.
        levels.LevelPresets = new[]
        {
            new LevelPreset { LevelName = "Island", SceneName = "island" },
            new LevelPreset { LevelName = "Arena", SceneName = "arena" },
        };
        return levels;
    }

    [Theory]
    [InlineData(-1, null)]
    [InlineData(0, "Island")]
    [InlineData(1, "Arena")]
    [InlineData(2, null)]
    public void GetLevel_returns_the_preset_or_null_out_of_range(int index, string? expected)
    {
        using var h = new WorldHarness();
        Assert.Equal(expected, MakeLevels(h).GetLevel(index)?.LevelName);
    }

    [Fact]
    public void The_current_level_follows_scene_loads_and_the_preloader_hides()
    {
        using var h = new WorldHarness();
        var levels = MakeLevels(h);
        var preloader = h.World.CreateObject("preloader");
        // Loading a scene removes objects that are not kept, so both the preloader and the manager
        // need this to be there after the loads below.
        preloader.KeepAcrossScenes();
        levels.Owner.KeepAcrossScenes();
        levels.Preloader = preloader;
        h.World.Scenes.Register("arena", _ => { });
        h.World.Scenes.Register("menu", _ => { });

        // This call shows the preloader; the scene load that follows must hide it again without
        // another call.
        levels.OnGameIsBegin();
        Assert.True(preloader.ActiveSelf);
        h.World.Scenes.Load("arena");
        Assert.False(preloader.ActiveSelf);
        Assert.Equal("Arena", levels.GetCurrentLevel()?.LevelName);
        Assert.True(levels.isSceneCurrentlyLoaded("arena"));
        Assert.False(levels.isSceneCurrentlyLoaded("island"));

        // The scene is registered but no preset names it, so the manager has a current scene name
        // and still no current level.
        h.World.Scenes.Load("menu");
        Assert.Null(levels.GetCurrentLevel());

        // Once disabled it no longer follows loads.
        levels.Enabled = false;
        // The scene does change to arena, but currentLevel keeps "menu", the last load seen while
        // enabled.
        h.World.Scenes.Load("arena");
        Assert.Equal("menu", levels.currentLevel);
    }

    [Theory]
    [InlineData(-5, 0)]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, -1)]
    public void GetSkin_clamps_negative_indexes_and_returns_null_past_the_end(int index, int expected)
    {
        using var h = new WorldHarness();
        var styles = h.World.CreateObject("styles").Add<StyleManager>();
        styles.Skins = new[] { new Engine.UI.GuiSkin(), new Engine.UI.GuiSkin() };
        var skin = styles.GetSkin(index);
        // An expected value of -1 stands for null. With two skins, index -5 is raised to 0, but
        // index 2 is not lowered to 1.
        if (expected < 0) Assert.Null(skin);
        else Assert.Same(styles.Skins[expected], skin);
    }
}

public class MouseLockTests
{
    [Fact]
    public void Locking_hides_and_captures_the_cursor_until_touch_controls_take_over()
    {
        using var h = new WorldHarness();
        using var _ = h.Enter();
        var input = h.World.Input;

        MouseLock.MouseLocked = true;
        Assert.True(MouseLock.MouseLocked);
        Assert.True(input.CursorLocked);
        Assert.False(input.CursorVisible);

        MouseLock.MouseLocked = false;
        Assert.False(input.CursorLocked);
        Assert.True(input.CursorVisible);

        // The cursor is already free at this point, so what follows shows that a new lock request
        // is refused, not that an existing lock is released.
        MouseLock.IsMobileControl = true;
        MouseLock.MouseLocked = true;
        Assert.False(MouseLock.MouseLocked);
        Assert.False(input.CursorLocked);
        Assert.True(input.CursorVisible);
    }
}

public class QuitGameTests
{

    /// <summary>
    /// Each fake overrides one teardown method to note its name in a list. All four must be given
    /// the same list, or the order between them could not be compared, and Calls must be set on
    /// creation because it starts as null.
    /// </summary>
    private sealed class FakePlayers : PlayerManager { public List<string> Calls = null!; public override void Reset() => Calls.Add("players"); }
    private sealed class FakeNetwork : GameNetwork { public List<string> Calls = null!; public override void Disconnect() => Calls.Add("network"); }
    private sealed class FakeBots : AIManager { public List<string> Calls = null!; public override void Clear() => Calls.Add("bots"); }
    private sealed class FakeMode : NetworkGameplayManager { public List<string> Calls = null!; public override void ClearChatLog() => Calls.Add("chat"); }

    [Fact]
    public void QuitGame_tears_down_in_order_and_skips_what_is_absent()
    {
        using var h = new WorldHarness();
        using var _ = h.Enter();
        var log = new List<string>();
        var o = h.World.CreateObject("managers");
        var gm = o.Add<GameManager>();
        Vorka.gameManager = gm;
        gm.QuitGame(); // nothing registered: nothing happens, nothing throws
        Assert.Empty(log);

        // The managers are registered as players, network, bots, chat, while the expected log
        // starts with chat, so the order checked is that of QuitGame and not that of registration.
        Vorka.playerManager = o.Add(new FakePlayers { Calls = log }) as PlayerManager;
        Vorka.gameNetwork = o.Add(new FakeNetwork { Calls = log }) as GameNetwork;
        Vorka.aiManager = o.Add(new FakeBots { Calls = log }) as AIManager;
        Vorka.NetworkGameplay = o.Add(new FakeMode { Calls = log }) as NetworkGameplayManager;
        gm.QuitGame();
        Assert.Equal(new[] { "chat", "players", "network", "bots" }, log);
    }
}
