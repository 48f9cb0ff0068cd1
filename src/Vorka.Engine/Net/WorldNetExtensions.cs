namespace Vorka.Engine.Net;

public static class WorldNetExtensions
{
    extension(World world)
    {
        /// <summary>The world's network peer, added the first time it is asked for.</summary>
        public NetworkSystem Net => world.GetSystem<NetworkSystem>() ?? world.AddSystem(new NetworkSystem());
    }
}
