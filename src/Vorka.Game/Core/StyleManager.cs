using Vorka.Engine;
using Vorka.Engine.UI;

namespace Vorka.Game;

/// <summary>A table of UI skins the rules can pick from.</summary>
public class StyleManager : Component
{
    public GuiSkin[] Skins = Array.Empty<GuiSkin>();

    public GuiSkin? GetSkin(int i)
    {
        if (i < 0) i = 0;
        return i < Skins.Length ? Skins[i] : null;
    }
}
