/*
 * Runs the game's executable headless twice on one temporary data folder, checking that --scene
 * starts the named scene instead of the main menu and that an unknown name ends the run with exit
 * code 2.
 */
namespace Vorka.Game.Tests.App;

public class SceneOptionTests
{
    [Fact]
    public void A_named_scene_takes_the_menus_place_and_an_unknown_one_is_refused()
    {
        var dir = Directory.CreateTempSubdirectory("vorka-scene-").FullName;
        try
        {
            var run = ExecutableTests.Run(new[] { "--headless", "--fast", "--frames", "5", "--data-dir", dir, "--scene", "island" }, TimeSpan.FromSeconds(60));
            Assert.Equal(0, run.Code);
            Assert.Contains("Scene \"island\" loaded", run.Out);
            // Without this line, a run that loaded the menu first and the island after it would
            // also pass.
            Assert.DoesNotContain("Scene \"mainmenu\" loaded", run.Out);

            var bad = ExecutableTests.Run(new[] { "--headless", "--frames", "1", "--data-dir", dir, "--scene", "atlantis" }, TimeSpan.FromSeconds(60));
            Assert.Equal(2, bad.Code);
            Assert.Contains("no scene named 'atlantis'", bad.Out);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
