/*
 * Drives the character screens with synthetic clicks and typed text, then checks what was stored,
 * which character is picked and which figure is shown. MenuRig boots the game on a settings file
 * in a temporary directory; calling Boot again on the same directory stands for a restart. The
 * name tests go straight to the character manager, the screen tests go through the menu pages, and
 * the last test takes a picked look through a lobby into a running match. Game state is read
 * inside an entered world, because the Vorka statics belong to the world entered at the time.
 */
using System.Numerics;
using Raylib_cs;
using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Engine.UI;
using Vorka.Game.Content;
using Vorka.Game.Tests.Network;
using Vorka.Testing;

namespace Vorka.Game.Tests.UI;

/// <summary>The game booted to its main menu on a settings file of its own, driven by clicks and keys.</summary>
internal sealed class MenuRig : IDisposable
{
    /// <summary>
    /// Made once per rig and kept across Boot, so the settings written before a restart are found
    /// after it.
    /// </summary>
    public readonly string Dir = Directory.CreateTempSubdirectory("vorka-chars-").FullName;
    public WorldHarness H = null!;

    public MenuRig() => Boot();

    /// <summary>
    /// Drops the running world, if there is one, and starts a new one on the same settings.db.
    /// Objects fetched before the call belong to the disposed world and must be fetched again.
    /// </summary>
    public void Boot()
    {
        H?.Dispose();
        H = new WorldHarness();
        GameBoot.Start(H.World, Path.Combine(Dir, "settings.db"));
        H.Step(3);
    }

    /// <summary>
    /// Enters the world for the length of the call only. It takes a function with a result, so
    /// callers that only want the effect return a dummy 0.
    /// </summary>
    public T In<T>(Func<T> f)
    {
        using var _ = H.Enter();
        return f();
    }

    /// <summary>
    /// These properties look their target up on each read, so they follow Boot to the new world and
    /// show changes made by the last click.
    /// </summary>
    public MainMenuManager Menu => In(() => MainMenuManager.menu!);
    public CharacterCreatorCanvas Screen => In(() => H.World.FindComponent<CharacterCreatorCanvas>(includeInactive: true)!);
    public GameManager Profile => In(() => Vorka.gameManager!);
    public CharacterSaveData[] Stored => In(() => Vorka.playerSave!.LoadAllCharacters());

    /// <summary>A synthetic click in the middle of the shown element of that name under the object.</summary>
    public void Click(SceneObject under, string name)
    {
        // Find returns null for an element that is hidden or absent, and the assertion below then
        // names what was looked for, instead of a null reference failing further on.
        var target = In(() => under.Transform.Children.Count == 0 ? null : Find(under, name));
        Assert.True(target != null, $"no '{name}' shown under '{under.Name}'");
        var r = target!.Get<UiRect>()!.ScreenRect;
        // The click goes to the centre in screen coordinates: a rectangle at X 100 with width 40
        // is hit at 120. The frames after it let the menu react before the caller looks.
        H.World.Input.InjectClick(r.X + r.Width / 2, r.Y + r.Height / 2);
        H.Step(3);
    }

    /// <summary>The first shown object of that name under <paramref name="o"/>, depth first.</summary>
    public static SceneObject? Find(SceneObject o, string name)
    {
        foreach (var child in o.Transform.Children)
        {
            // A hidden child hides its whole subtree from the search, so an element of the same
            // name on a closed panel below is not clicked by mistake.
            if (!child.Owner.ActiveSelf) continue;
            if (child.Owner.Name == name) return child.Owner;
            if (Find(child.Owner, name) is { } found) return found;
        }
        return null;
    }

    public SceneObject Page(string name) => In(() => Menu.FindPanel(name)!.Owner);

    /// <summary>
    /// The text goes to whatever has the focus, so click the input field first, as Create does with
    /// "Name".
    /// </summary>
    public void Type(string text)
    {
        H.World.Input.InjectText(text);
        H.Step(2);
    }

    /// <summary>From the home page: Characters, New character, a name typed, a look clicked, Create.</summary>
    public void Create(string name, string look)
    {
        // After an earlier Create the character page is still open, and the step through the home
        // page is left out.
        if (!In(() => Menu.IsPanelOpened(MainMenuContent.CharacterPage))) Click(Page("Home"), "Characters");
        Click(Page(MainMenuContent.CharacterPage), "New");
        Click(Page(CharacterScreenContent.NewPage), "Name");
        Type(name);
        Click(Page(CharacterScreenContent.NewPage), look);
        Click(Page(CharacterScreenContent.NewPage), "Create");
    }

    public void Dispose()
    {
        H.Dispose();
        // The world is disposed before its directory is deleted. A file that cannot be removed
        // leaves rubbish in the temporary directory but does not fail the test.
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }
}

public class CharacterNameTests
{
    // The name typed, and what the player is told (null: it is taken, trimmed).
    public static TheoryData<string, string?> Names => new()
    {
        { "Mira", null },
        { "  Mira  ", null },
        { "Jean-Luc O'Neil", null },
        { "Ünïcødé", null },
        { new string('x', 16), null },
        { new string('x', 17), "at most 16 characters" },
        { "", "Type a name" },
        { "   ", "Type a name" },
        { "a,b", "\",\"" },
        { "a|b", "\"|\"" },
        { "a^b", "\"^\"" },
        { "<b>", "\"<\"" },
        { "a>b", "\">\"" },
        { "tab\tbed", "control characters" },
        { "zero\u200Bwidth", "control characters" },
        { "server", "the server's name" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void A_name_is_trimmed_and_taken_or_refused_with_a_message(string name, string? told)
    {
        using var rig = new MenuRig();
        // Counts as made only if the call succeeds and reports no problem, so a success that still
        // carries a message fails the test.
        bool made = rig.In(() => Vorka.characterManager!.CreateCharacter(name, out var problem) && problem == null);
        // Asked separately from CreateCharacter, so the message checked below is the one
        // NameProblem gives for the untrimmed input.
        string? problem = rig.In(() => CharacterManager.NameProblem(name));
        if (told == null)
        {
            Assert.True(made);
            Assert.Equal(name.Trim(), Assert.Single(rig.Stored).PlayerName);
            Assert.Equal(name.Trim(), rig.Profile.UserName);
        }
        else
        {
            Assert.False(made);
            // The table holds only a telling part of the message, such as the offending character
            // in quotes, so the rest of the wording is free to change.
            Assert.Contains(told, problem);
            Assert.Empty(rig.Stored);
        }
    }
}

public class CharacterScreenTests
{
    /// <summary>
    /// Gives an empty string when there is no figure, so a missing preview fails the comparison
    /// rather than throwing.
    /// </summary>
    private static string TemplateName(MenuRig rig, SceneObject? o) =>
        rig.In(() => o?.SourceTemplate?.Name ?? "");

    [Fact]
    public void Characters_are_created_picked_restyled_and_deleted_by_clicks_and_the_pick_holds_after_a_restart()
    {
        using var rig = new MenuRig();
        // Nothing stored yet: the menu stays home and no figure stands in the scene.
        Assert.Equal("Home", rig.Menu.CurrentPanelName);
        Assert.Null(rig.Screen.characterPreviewer);

        rig.Create("Mira", "Scout");
        var mira = Assert.Single(rig.Stored);
        // Scout is look 1. The index is what gets stored, and the figure below must come from the
        // template that belongs to it.
        Assert.Equal(("Mira", 1), (mira.PlayerName, mira.CharacterIndex));
        Assert.Equal(MainMenuContent.CharacterPage, rig.Menu.CurrentPanelName);
        Assert.Equal(("Mira", mira.CharacterKey, 1), (rig.Profile.UserName, rig.Profile.CharacterKey, rig.In(() => Vorka.characterManager!.CharacterIndex)));
        Assert.Equal("HumanScout", TemplateName(rig, rig.Screen.characterPreviewer));
        Assert.True(rig.In(() => rig.Screen.characterPreviewer!.ActiveInHierarchy), "the figure stands in the scene while the page is open");

        // A refused name says why and makes nothing.
        rig.Click(rig.Page(MainMenuContent.CharacterPage), "New");
        rig.Click(rig.Page(CharacterScreenContent.NewPage), "Name");
        rig.Type("a|b");
        rig.Click(rig.Page(CharacterScreenContent.NewPage), "Create");
        Assert.Contains("\"|\"", rig.Screen.Message!.Text);
        Assert.Single(rig.Stored);
        // Leaves the page with the refused name, so that the next Create starts again from the
        // list.
        rig.Click(rig.Page(CharacterScreenContent.NewPage), "Back");

        rig.Create("Olek", "Hunter");
        // A copy of the list from before the restyling. Its keys identify Mira and Olek in the
        // checks below, even after looks change and rows go.
        var stored = rig.Stored;
        Assert.Equal(new[] { "Mira", "Olek" }, stored.Select(c => c.PlayerName));
        Assert.Equal("Olek", rig.Profile.UserName);
        var list = rig.In(() => rig.Screen.Canvas!);
        Assert.Equal(new[] { "Mira", "Olek" }, rig.In(() => list.Transform.Children.Select(c => c.Owner.Name).ToArray()));

        // Mira picked from her row: she plays, and the menu goes home.
        rig.Click(rig.In(() => list.Transform.Children[0].Owner), "Play");
        Assert.Equal(("Mira", stored[0].CharacterKey), (rig.Profile.UserName, rig.Profile.CharacterKey));
        Assert.Equal("Home", rig.Menu.CurrentPanelName);

        // Another look for the shown character (Mira): stored under her key, and the figure wears it.
        rig.Click(rig.Page("Home"), "Characters");
        // The same kind of button on this page changes the character already picked; on the
        // new-character page it chooses the look for the one about to be made.
        rig.Click(rig.Page(MainMenuContent.CharacterPage), "Ranger");
        Assert.Equal(2, rig.Stored.Single(c => c.CharacterKey == stored[0].CharacterKey).CharacterIndex);
        Assert.Equal(2, rig.In(() => Vorka.characterManager!.CharacterIndex));
        Assert.Equal("HumanRanger", TemplateName(rig, rig.Screen.characterPreviewer));

        // After a restart the pick and the look are still Mira's.
        rig.Boot();
        Assert.Equal(("Mira", stored[0].CharacterKey, 2), (rig.Profile.UserName, rig.Profile.CharacterKey, rig.In(() => Vorka.characterManager!.CharacterIndex)));

        // Deleting Mira from her row leaves Olek, who plays now.
        rig.Click(rig.Page("Home"), "Characters");
        // The list from before Boot belongs to the disposed world, so it is fetched again.
        list = rig.In(() => rig.Screen.Canvas!);
        rig.Click(rig.In(() => list.Transform.Children[0].Owner), "Delete");
        Assert.Equal(new[] { "Olek" }, rig.Stored.Select(c => c.PlayerName));
        Assert.Equal(("Olek", stored[1].CharacterKey), (rig.Profile.UserName, rig.Profile.CharacterKey));
        Assert.Empty(rig.H.Errors);
    }

    [Fact]
    public void A_row_drawn_before_the_list_changed_acts_on_its_own_character_or_on_none()
    {
        using var rig = new MenuRig();
        rig.Create("Ada", "Survivor");
        rig.Create("Bram", "Scout");
        rig.Create("Cleo", "Ranger");
        var stored = rig.Stored;
        var list = rig.In(() => rig.Screen.Canvas!);
        // The row objects are kept, so the test can click a row after the stored list has moved
        // under it.
        var rows = rig.In(() => list.Transform.Children.Select(c => c.Owner).ToArray());

        // Ada goes by another way while the rows stay drawn: every row below her is one place off now.
        rig.In(() => { Vorka.playerSave!.RemoveCharacter(stored[0]); return 0; });
        // With Ada gone the store holds Bram and Cleo, and place 2 no longer exists. The third row
        // must still find Cleo by who she is, not by its position.
        rig.Click(rows[2], "Play");
        Assert.Equal(("Cleo", stored[2].CharacterKey), (rig.Profile.UserName, rig.Profile.CharacterKey));

        rig.Click(rig.Page("Home"), "Characters");
        // Opening the page again has drawn new rows, so rows[0] is Bram's now.
        rows = rig.In(() => list.Transform.Children.Select(c => c.Owner).ToArray());
        rig.In(() => { Vorka.playerSave!.RemoveCharacter(stored[1]); return 0; });
        // Bram's stale row deletes nobody else.
        rig.Click(rows[0], "Delete");
        Assert.Equal(new[] { "Cleo" }, rig.Stored.Select(c => c.PlayerName));
    }
}

public class CharacterLookInMatchTests
{
    [Fact]
    public void The_look_a_client_picked_is_the_character_every_peer_builds_for_it()
    {
        const string Other = "t-look-other";
        // The base content comes first because it provides the character manager whose presets are
        // extended here. The added look lands at index 1, behind the single one already there.
        void Content(World w)
        {
            LobbyFixture.Content(w);
            w.Templates.Register(Other, o =>
            {
                o.Tag = "Player";
                o.Add<NetIdentity>();
                o.Add<CharacterSystem>().MovementPreset = BodyStatePreset.StandardTable();
            });
            var manager = Vorka.characterManager!;
            manager.CharacterPresets = manager.CharacterPresets.Append(new CharacterPreset { CharacterPrefab = w.Templates.Get(Other), Name = "Other" }).ToArray();
        }
        using var rig = new NetTestRig(Content);
        var net = LobbyFixture.Host(rig);
        // This client connects only through JoinGame below, after its character exists, so the
        // name and look are ready to be sent along.
        var client = rig.MakeWorld("client1", 2);
        rig.Clients.Add(client);
        rig.Step();
        LobbyFixture.In(client, () =>
        {
            var manager = Vorka.characterManager!;
            manager.SelectCreateCharacter(1);
            // The stray spaces must be trimmed on the way, because the character is later looked
            // up by exactly "Vera".
            Assert.True(manager.CreateCharacter("  Vera "));
            client.FindComponent<CharacterCreatorCanvas>()!.LoadCharacters();
            Vorka.gameNetwork!.NetworkPort = rig.Host.Net.ServerPort;
            Vorka.gameNetwork.JoinGame();
        });
        LobbyFixture.WaitForLobby(rig, 2);
        LobbyFixture.In(client, () => LobbyFixture.Screen(client).GetReady());
        // Each step waits for the one before: two people in the lobby, then all ready, and only
        // then may the host start the match.
        rig.StepUntil(() => LobbyFixture.Records(rig.Host).All(r => r.IsReady), what: "ready");
        LobbyFixture.In(rig.Host, () => LobbyFixture.Screen(rig.Host).StartMatch());
        Assert.True(LobbyFixture.In(rig.Host, net.StartServerGame));

        // Taken from the host and compared in each world, so the test also relies on a template
        // having the same id on all peers.
        int other = LobbyFixture.In(rig.Host, () => rig.Host.Templates.Get(Other).Id);
        CharacterSystem? Vera(World w) => LobbyFixture.In(w, () => w.FindComponents<CharacterSystem>().FirstOrDefault(c => c.UserName == "Vera"));
        // Waits for Vera's character on each peer before any is checked, since a spawn reaches the
        // clients some frames after the host.
        foreach (var w in rig.AllWorlds)
            rig.StepUntil(() => Vera(w) != null, maxFrames: 1200, what: $"Vera's character on {w.Name}");
        foreach (var w in rig.AllWorlds)
            Assert.Equal(other, LobbyFixture.In(w, () => Vera(w)!.Get<NetIdentity>()!.TemplateId));
        // The host plays its own (first) look.
        Assert.NotEqual(other, LobbyFixture.In(rig.Host, () => rig.Host.FindComponents<CharacterSystem>().Single(c => c.UserName != "Vera").Get<NetIdentity>()!.TemplateId));
        Assert.Empty(rig.AllErrors());
    }
}
