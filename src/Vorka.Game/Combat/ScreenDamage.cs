using Raylib_cs;
using Vorka.Engine;
using Vorka.Engine.Rendering;

namespace Vorka.Game;

/// <summary>
/// A full-screen flash when the local player's character loses hit points, fading out quickly.
/// Healing and respawning do not flash.
/// </summary>
public class ScreenDamage : Component
{
    public Texture? DamageSprite;
    public float FadeSpeed = 15f;
    public float alpha;
    public byte latestHP;
    /// <summary>The sprite's colour; its opacity is replaced by <see cref="alpha"/>.</summary>
    public Color Tint = new(255, 255, 255, 255);

    public void GetHit(float duration) => alpha = duration;

    protected override void OnFrame()
    {
        var character = Vorka.playerManager?.PlayingCharacter;
        if (!character.Alive() || DamageSprite == null) return;
        // Fade before taking a new hit: faded after it, a hit at 15 frames a second or fewer would be
        // gone before it was ever drawn.
        alpha = MathUtil.Lerp(alpha, 0f, FadeSpeed * Clock.DeltaTime);
        if (character!.HP != latestHP)
        {
            if (character.HP < latestHP) alpha = 1f;
            latestHP = character.HP;
        }
    }

    protected override void OnGuiPass()
    {
        if (DamageSprite == null || alpha <= 0.004f) return;
        var screen = World.Screen;
        var tint = Tint with { A = (byte)Math.Clamp((int)MathF.Round(alpha * 255f), 0, 255) };
        World.Overlay.Picture(DamageSprite, new Rectangle(0, 0, screen.Width, screen.Height), tint);
    }
}
