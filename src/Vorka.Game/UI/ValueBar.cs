using System.Globalization;
using Vorka.Engine;
using Vorka.Engine.UI;

namespace Vorka.Game;

/// <summary>A horizontal bar filled to Value over ValueMax of its background's width, with an optional caption.</summary>
public class ValueBar : Component
{
    /// <summary>The filled part; it should hang on its left edge so it shrinks towards it.</summary>
    public UiRect? Bar;
    public UiRect? BarBG;
    public float Value = 50;
    public float ValueMax = 100;
    public UiText? ValueText;
    public string CustomText = "";

    protected override void OnFrame() => Refresh();

    public void Refresh()
    {
        if (Bar.Alive() && BarBG.Alive())
        {
            // A zero or negative maximum would make the width infinite or NaN; the bar is then empty.
            float fill = ValueMax > 0 ? Math.Clamp(Value / ValueMax, 0f, 1f) : 0f;
            Bar!.Size = new System.Numerics.Vector2(BackgroundWidth(BarBG!) * fill, Bar.Size.Y);
        }
        if (ValueText.Alive())
            ValueText!.Text = CustomText.Length > 0 ? CustomText : Value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The background's width in canvas units, also when it stretches with its parent.</summary>
    private static float BackgroundWidth(UiRect bg)
    {
        if (bg.AnchorMin.X == bg.AnchorMax.X) return bg.Size.X;
        float scale = bg.GetInParent<UiCanvas>()?.Scale ?? 1f;
        return bg.ScreenRect.Width / Math.Max(1e-6f, scale);
    }
}
