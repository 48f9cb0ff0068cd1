using System.Numerics;
using Vorka.Engine;
using Vorka.Game.Content.Characters;

namespace Vorka.Game.Content;

/// <summary>The battle-royale bot: a person with a shooter brain, armed by its item starter.</summary>
public static class BotContent
{
    public const string BotTemplate = "Bot";

    /// <summary>Names a bot wears over its head, so a kill feed reads like people.</summary>
    public static readonly System.Collections.Immutable.ImmutableArray<string> Names =
    [
        "Ada", "Bram", "Cleo", "Dario", "Edda", "Finn", "Greta", "Hugo", "Ines", "Jonas", "Kaja", "Luca",
        "Mira", "Nils", "Olga", "Pavel", "Quin", "Rosa", "Sven", "Tilda", "Udo", "Vera", "Wim", "Xena",
        "Yara", "Zeno", "Alma", "Boris", "Celia", "Dusan", "Elin", "Felix", "Gaia", "Henrik", "Ilse", "Jarek",
    ];

    /// <summary>A readable name for the n-th bot of a match: the list, then the list again with a number.</summary>
    public static string NameFor(int n) => n < Names.Length ? Names[n] : $"{Names[n % Names.Length]} {n / Names.Length + 1}";

    public static void Install(World world)
    {
        world.Templates.Register(BotTemplate, o =>
        {
            CharacterParts.AddHuman(o);
            // Each copy of a bot dresses by the same rule from its spawn place, so all peers see the same clothes.
            var at = o.Transform.Position;
            int outfit = (int)MathF.Abs(MathF.Floor(at.X) * 31 + MathF.Floor(at.Z) * 17) % BodyColors.Outfits.Length;
            HumanFigure.Build(o, BodyColors.Outfits[outfit]);
            ItemContent.AddInventory(o, starter: false);
            var brain = o.Add<AICharacterShooterNav>();
            o.Add<AIWeapon>();
            var starter = o.Add<AIItemStarter>();
            var catalogue = o.World.FindComponent<ItemManager>();
            ItemData[] Items(params string[] names) => names.Select(n => catalogue?.GetItemDataByName(n)).OfType<ItemData>().ToArray();
            starter.TimeWait = 20f;
            starter.ItemSets = new[]
            {
                new ItemSet { Items = Items(ItemCatalogue.Pistol, ItemCatalogue.Smg, ItemCatalogue.Rifle, ItemCatalogue.Shotgun), NextTime = 90f },
                new ItemSet { Items = Items(ItemCatalogue.Vest, ItemCatalogue.Helmet), RandomEquipOne = false, NextTime = 60f },
            };
            _ = brain;
        });
    }
}
