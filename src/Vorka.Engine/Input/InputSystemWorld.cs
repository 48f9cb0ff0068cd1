using System.Numerics;
using System.Text;
using Raylib_cs;
using Vorka.Engine.Input;

namespace Vorka.Engine;

public static class InputWorldExtensions
{
    extension(World world)
    {
        /// <summary>The world's input; a world without one gets a headless one on first use.</summary>
        public InputSystem Input => world.GetSystem<InputSystem>() ?? world.AddSystem(new InputSystem());
    }
}
