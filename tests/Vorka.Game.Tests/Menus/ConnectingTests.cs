/*
 * Steps a world's clock up to and past the connecting box's time-out, checking its text and
 * spinner on both sides.
 */
using Vorka.Engine;
using Vorka.Engine.UI;
using Vorka.Testing;

namespace Vorka.Game.Tests.Menus;

public class ConnectingTests
{
    [Fact]
    public void The_connecting_box_says_so_and_after_its_time_out_says_it_timed_out()
    {
        using var h = new WorldHarness();
        SceneObject spinner;
        ConnectingEvent box;
        using (h.Enter())
        {
            var o = h.World.CreateObject("Connecting");
            // Kept inactive while the references are wired, so the box is first shown with its
            // text and spinner set.
            o.SetActive(false);
            spinner = h.World.CreateObject("Spinner", o);
            box = o.Add<ConnectingEvent>();
            box.TextInfo = h.World.CreateObject("Text", o).Add<UiText>();
            box.Preloading = spinner;
            spinner.SetActive(false);
            // Shown when a join starts, as the menu does.
            o.SetActive(true);
        }
        h.Step();
        Assert.Equal("Connecting to server", box.TextInfo!.Text);
        Assert.True(spinner.ActiveSelf);
        // The text must hold at about 9.5 s and have changed at about 10.5 s, which brackets the
        // time-out.
        h.StepSeconds(9.5);
        Assert.Equal("Connecting to server", box.TextInfo.Text);
        h.StepSeconds(1);
        Assert.Equal("Connecting Time out", box.TextInfo.Text);
        Assert.False(spinner.ActiveSelf);
    }
}
