using Vorka.Engine.Rendering;

namespace Vorka.Engine.Net;

public static class WorldNetExtensions
{
    extension(World world)
    {
        /// <summary>The world's network peer, added the first time it is asked for.</summary>
        public NetworkSystem Net => world.GetSystem<NetworkSystem>() ?? world.AddSystem(new NetworkSystem());

        /// <summary>
        /// A dedicated server without a window: no picture is made here and no player of its own looks
        /// on, so work done only for the eye (posing bodies, turning name tags) can be skipped.
        /// </summary>
        public bool DrawsNothing => world.Renderer == null && world.GetSystem<NetworkSystem>() is { IsServer: true, HasLocalClient: false };
    }
}
