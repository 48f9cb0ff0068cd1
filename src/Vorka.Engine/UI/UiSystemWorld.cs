using System.Numerics;
using Raylib_cs;
using Vorka.Engine.Input;
using Vorka.Engine.Rendering;
using Vorka.Engine.UI;

namespace Vorka.Engine;

public static class UiWorldExtensions
{
    extension(World world)
    {
        /// <summary>The world's retained UI; created on first use.</summary>
        public UiSystem Ui => world.GetSystem<UiSystem>() ?? world.AddSystem(new UiSystem());
    }
}
