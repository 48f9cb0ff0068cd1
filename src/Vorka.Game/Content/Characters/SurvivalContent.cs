using Vorka.Engine;

namespace Vorka.Game.Content;

/// <summary>Survival needs on the player's person, and the effects that food and medicine leave.</summary>
public static class SurvivalContent
{
    public const string HerbalTeaEffect = "HerbalTeaEffect";

    public static void Install(World world)
    {
        world.Templates.Register(HerbalTeaEffect, o =>
        {
            var food = o.Add<ApplyFood>();
            food.HealthPlus = 10;
            food.DrinkPlus = 10;
        });
    }

    /// <summary>Hunger and thirst for a person that a player plays.</summary>
    public static CharacterLiving AddNeeds(SceneObject o) => o.Add<CharacterLiving>();
}
