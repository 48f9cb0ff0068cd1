using System.Numerics;
using Raylib_cs;
using Vorka.Engine.Rendering;

namespace Vorka.Engine;

public static class RenderWorldExtensions
{
    private static readonly WorldLocal<Lighting> LightingLocal = new(() => new Lighting());
    private static readonly WorldLocal<ScreenInfo> ScreenLocal = new(() => new ScreenInfo());
    private static readonly WorldLocal<FontLibrary> FontsLocal = new(() => new FontLibrary());
    private static readonly WorldLocal<ScreenDrawList> OverlayLocal = new(() => new ScreenDrawList());
    private static readonly WorldLocal<ScreenDrawList> GuiOverlayLocal = new(() => new ScreenDrawList());

    extension(World world)
    {
        public Lighting Lighting => LightingLocal.Get(world);
        public ScreenInfo Screen => ScreenLocal.Get(world);
        public FontLibrary Fonts => FontsLocal.Get(world);
        /// <summary>2D drawing recorded this frame, painted over the 3D view.</summary>
        public ScreenDrawList Overlay => OverlayLocal.Get(world);
        /// <summary>The immediate-mode GUI's drawing, painted over <see cref="Overlay"/>.</summary>
        public ScreenDrawList GuiOverlay => GuiOverlayLocal.Get(world);
        /// <summary>The renderer, or null in a world without a window.</summary>
        public RenderSystem? Renderer => world.GetSystem<RenderSystem>();
        /// <summary>The camera that draws the world: the enabled one marked main, else any enabled one.</summary>
        public Camera? MainCamera => Camera.FindMain(world);
    }
}
