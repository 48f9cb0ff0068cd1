using System.Numerics;
using Raylib_cs;
using Vorka.Engine;
using Vorka.Engine.Rendering;

namespace Vorka.Game;

/// <summary>
/// A full-screen flash when the local player's character loses hit points, fading out quickly, and
/// a mark round the middle of the screen pointing to where the hit came from. Healing and
/// respawning do not flash.
/// </summary>
public class ScreenDamage : Component
{
    public Texture? DamageSprite;
    public float FadeSpeed = 15f;
    public float alpha;
    public byte latestHP;
    /// <summary>The sprite's colour; its opacity is replaced by <see cref="alpha"/>.</summary>
    public Color Tint = new(255, 255, 255, 255);

    /// <summary>Where the last hit came from, in the world (towards the attacker); zero when unknown.</summary>
    public Vector3 HitFrom;
    public Color MarkColour = new(220, 40, 30, 255);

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
            if (character.HP < latestHP)
            {
                alpha = 1f;
                // The hit's direction runs from the attacker to the body: the attacker is the other way.
                HitFrom = character.directionHit.LengthSquared() > 1e-8f ? -Vector3.Normalize(character.directionHit) : Vector3.Zero;
            }
            latestHP = character.HP;
        }
    }

    protected override void OnGuiPass()
    {
        if (DamageSprite == null || alpha <= 0.004f) return;
        var screen = World.Screen;
        var tint = Tint with { A = (byte)Math.Clamp((int)MathF.Round(alpha * 255f), 0, 255) };
        World.Overlay.Picture(DamageSprite, new Rectangle(0, 0, screen.Width, screen.Height), tint);
        if (MarkAngle() is { } angle) DrawMark(angle, screen.Width, screen.Height);
    }

    /// <summary>The attacker's bearing from the view's forward, in radians clockwise, or none.</summary>
    public float? MarkAngle()
    {
        if (HitFrom == Vector3.Zero || World.MainCamera is not { } camera) return null;
        var forward = camera.Transform.Forward;
        var from = new Vector2(HitFrom.X, HitFrom.Z);
        var view = new Vector2(forward.X, forward.Z);
        if (from.LengthSquared() < 1e-6f || view.LengthSquared() < 1e-6f) return null;
        float a = MathF.Atan2(from.X, from.Y) - MathF.Atan2(view.X, view.Y);
        return MathF.IEEERemainder(a, MathF.Tau);
    }

    private void DrawMark(float angle, int width, int height)
    {
        var centre = new Vector2(width / 2f, height / 2f);
        float r = Math.Min(width, height) * 0.22f;
        // Screen y grows downwards: straight ahead is up, to the right is clockwise.
        Vector2 At(float a, float radius) => centre + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * radius;
        var colour = MarkColour with { A = (byte)Math.Clamp((int)MathF.Round(Math.Min(1f, alpha * 1.5f) * 255f), 0, 255) };
        World.Overlay.Triangle(At(angle, r + 26f), At(angle - 0.12f, r), At(angle + 0.12f, r), colour);
    }
}
