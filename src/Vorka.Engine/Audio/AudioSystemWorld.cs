using System.Numerics;
using Raylib_cs;
using Vorka.Engine.Rendering;
using Vorka.Engine.Audio;

namespace Vorka.Engine;

public static class AudioWorldExtensions
{
    extension(World world)
    {
        /// <summary>The world's audio; a silent one is created on first use where none was set up.</summary>
        public AudioSystem Audio => world.GetSystem<AudioSystem>() ?? world.AddSystem(new AudioSystem());
    }
}
