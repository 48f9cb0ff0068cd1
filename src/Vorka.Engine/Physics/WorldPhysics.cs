namespace Vorka.Engine.Physics;

public static class WorldPhysics
{
    extension(World world)
    {
        /// <summary>The world's physics; made on first use.</summary>
        public PhysicsSystem Physics => world.GetSystem<PhysicsSystem>() ?? world.AddSystem(new PhysicsSystem());
    }
}
