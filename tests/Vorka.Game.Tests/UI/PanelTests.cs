/*
 * Checks how PanelsManager opens, closes and toggles panels, remembers the way back between them,
 * and waits for closing animations. The nested Screen builds a world with one manager and a page
 * for each given name. Tests act through Screen.Do, which runs the action inside the world's Enter
 * scope and then steps once, and they read the outcome from Shown, the page links and
 * currentPanel.
 */
using Vorka.Engine;
using Vorka.Engine.Animation;
using Vorka.Testing;

namespace Vorka.Game.Tests.UI;

public class PanelTests
{
    /// <summary>A screen with panels named as given, built the way a scene builds it.</summary>
    private sealed class Screen : IDisposable
    {
        public readonly WorldHarness H = new();
        public readonly PanelsManager Manager;
        public readonly Dictionary<string, PanelInstance> Page = new();

        public Screen(params string[] names) : this(null, names) { }

        /// <summary>
        /// The decorate callback runs before PanelInstance is added, so the animation components
        /// are already on the object when the panel arrives.
        /// </summary>
        public Screen(Action<SceneObject>? decorate, params string[] names)
        {
            using var _ = H.Enter();
            H.World.BeginBatch();
            var root = H.World.CreateObject("Screen");
            Manager = root.Add<PanelsManager>();
            foreach (var n in names)
            {
                var o = H.World.CreateObject(n, root);
                // Pages start hidden, so one that shows up later was opened by the manager.
                o.SetActive(false);
                decorate?.Invoke(o);
                Page[n] = o.Add<PanelInstance>();
            }
            // Pages keep the order of the names, which decides the panel opened first. They are
            // assigned before EndBatch, so the list is complete when the batch closes.
            Manager.Pages = names.Select(n => Page[n]).ToArray();
            H.World.EndBatch();
        }

        public string[] Shown => Page.Where(p => p.Value.Owner.ActiveSelf).Select(p => p.Key).ToArray();

        public void Do(Action<PanelsManager> act)
        {
            using (H.Enter()) act(Manager);
            H.Step();
        }

        public void Dispose() => H.Dispose();
    }

    [Fact]
    public void The_way_back_follows_each_panel_to_the_one_shown_before_it()
    {
        using var s = new Screen("A", "B", "C");
        Assert.Equal(new[] { "A" }, s.Shown); // a menu opens its first panel at creation
        s.Do(m => m.OpenPanelByName("B"));
        s.Do(m => m.OpenPanelByName("C"));
        Assert.Equal(new[] { "C" }, s.Shown);
        s.Do(m => m.OpenPreviousPanel());
        Assert.Equal(new[] { "B" }, s.Shown);
        Assert.Same(s.Page["B"], s.Manager.currentPanel);
        // Going back to B must not record C as B's predecessor; otherwise this call would return
        // to C instead of A.
        s.Do(m => m.OpenPreviousPanel());
        Assert.Equal(new[] { "A" }, s.Shown);
        // A was the first: nothing lies behind it.
        s.Do(m => m.OpenPreviousPanel());
        Assert.Equal(new[] { "A" }, s.Shown);
    }

    [Fact]
    public void An_explicit_return_target_wins_once_and_a_no_save_open_keeps_the_old_way_back()
    {
        using var s = new Screen("A", "B", "C");
        s.Do(m => m.OpenPanelByName("B"));
        // B's own link points to A, so landing on C shows that the explicit target takes priority.
        // It is cleared once used.
        s.Do(m => m.SetPreviousPanel(s.Page["C"]));
        s.Do(m => m.OpenPreviousPanel());
        Assert.Equal(new[] { "C" }, s.Shown);
        Assert.Null(s.Manager.setPreviousPanel);
        // Back from C now follows C's own link, which the explicit jump left unset.
        s.Do(m => m.OpenPreviousPanel());
        Assert.Equal(new[] { "C" }, s.Shown);

        s.Do(m => m.OpenPanelByName("A"));
        s.Do(m => m.OpenPanelByNameNoPreviousSave("B"));
        Assert.Equal(new[] { "B" }, s.Shown);
        Assert.Same(s.Page["A"], s.Page["B"].PanelBefore); // from the first time B was opened
    }

    [Fact]
    public void Toggle_close_and_queries_by_name_and_unknown_names_are_ignored()
    {
        using var s = new Screen("A", "B");
        bool result = true;
        // The result is the new state of the panel: true when the toggle opened it, false when it
        // closed it.
        s.Do(m => result = m.TogglePanelByName("B"));
        Assert.True(result);
        Assert.Equal(new[] { "B" }, s.Shown);
        s.Do(m => result = m.TogglePanelByName("B"));
        Assert.False(result);
        // Closing by toggle does not fall back to A; nothing is shown and currentPanel becomes
        // null.
        Assert.Empty(s.Shown);
        Assert.Null(s.Manager.currentPanel);

        s.Do(m =>
        {
            Assert.False(m.TogglePanelByName("Nope"));
            Assert.False(m.IsPanelOpened("Nope"));
            m.OpenPanelByName("Nope");
            m.ClosePanelByName("Nope");
            m.OpenPanelByNameNoPreviousSave("Nope");
        });
        Assert.Empty(s.Shown);

        s.Do(m => m.OpenPanelByName("A"));
        Assert.True(s.Manager.IsPanelOpened("A"));
        s.Do(m => m.ClosePanelByName("A"));
        Assert.False(s.Manager.IsPanelOpened("A"));
        s.Do(m => m.OpenPanelByName("A"));
        // Unlike a close, this only hides the objects, so currentPanel still names A although it
        // is no longer visible.
        s.Do(m => m.DisableAllPanels());
        Assert.Empty(s.Shown);
        Assert.Same(s.Page["A"], s.Manager.currentPanel); // hiding all touches no link
    }

    [Fact]
    public void An_animated_panel_stays_up_through_its_closing_and_each_opening_plays_from_the_start()
    {
        using var s = new Screen(o =>
        {
            o.Add<AnimationParameters>();
            o.Add<PanelAnimation>().Duration = 0.25f;
        }, "A", "B");
        // Thirty steps let the opening of A finish, so that Progress has reached 1 before the
        // closing starts.
        s.H.Step(30);
        var a = s.Page["A"];
        var firstAnimator = a.Owner.Get<AnimationParameters>();
        Assert.True(a.hasAnimator);
        Assert.Equal(1f, a.Get<PanelAnimation>()!.Progress);

        s.Do(m => m.ClosePanel(a));
        Assert.True(a.Owner.ActiveSelf); // still playing its closing
        // The object must stay active until the closing has played; the limit of 60 steps keeps a
        // panel that never hides from hanging the test.
        s.H.StepUntil(() => !a.Owner.ActiveSelf, 60, "the closing ends and the panel hides");
        Assert.True(a.isClosed);

        s.Do(m => m.OpenPanel(a));
        var fresh = a.Owner.Get<AnimationParameters>();
        Assert.NotNull(fresh);
        // Reopening replaces the parameters component, so no state from the closing carries over.
        Assert.NotSame(firstAnimator, fresh);
        // Only the one step in Do has passed since the opening, so a low progress shows that it
        // restarted and did not stay at its end.
        Assert.True(a.Get<PanelAnimation>()!.Progress < 0.5f);
    }
}
