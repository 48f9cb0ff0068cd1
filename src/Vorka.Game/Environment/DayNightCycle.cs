using System.Numerics;
using Raylib_cs;
using Vorka.Engine;
using Vorka.Engine.Rendering;

namespace Vorka.Game;

/// <summary>
/// A picture that code can read: colours in rows, sampled with bilinear filtering in coordinates of
/// 0 to 1. The day's gradients are such pictures, painted in code.
/// </summary>
public sealed class ReadablePicture
{
    public int Width { get; }
    public int Height { get; }
    private readonly Color[] _pixels;

    public ReadablePicture(int width, int height, Color[] pixels)
    {
        if (width < 1 || height < 1 || pixels.Length != width * height) throw new ArgumentException("the pixels do not fill the picture");
        (Width, Height, _pixels) = (width, height, pixels);
    }

    /// <summary>One row whose colours are spread evenly from the left edge to the right.</summary>
    public static ReadablePicture Gradient(params Color[] stops) => new(stops.Length, 1, stops);

    public Color this[int x, int y] => _pixels[Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)];

    /// <summary>The colour at (u, v), both 0..1 (clamped), between pixel centres; v = 0 is the bottom row.</summary>
    public Color Sample(float u, float v)
    {
        float x = Math.Clamp(u, 0f, 1f) * (Width - 1), y = Math.Clamp(v, 0f, 1f) * (Height - 1);
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        var a = Lerp(this[x0, y0], this[x0 + 1, y0], fx);
        var b = Lerp(this[x0, y0 + 1], this[x0 + 1, y0 + 1], fx);
        return Lerp(a, b, fy);
    }

    public static Color Lerp(Color a, Color b, float t)
    {
        static byte L(byte p, byte q, float t) => (byte)Math.Clamp(MathF.Round(p + (q - p) * t), 0, 255);
        return new Color(L(a.R, b.R, t), L(a.G, b.G, t), L(a.B, b.B, t), L(a.A, b.A, t));
    }
}

/// <summary>
/// The level's time of day, 0 to 1 round the clock (0 sunrise, 0.25 noon, 0.5 sunset, 0.75 midnight),
/// and the sky, fog, ambient light and sun read from three gradients along it. It advances either in
/// <see cref="MaxFade"/> eased steps a day or smoothly; on a client the environment manager sets the
/// time from the server's every frame, so only the colours are this peer's own work.
/// </summary>
public class DayNightCycle : Component
{
    /// <summary>The sun. The engine has one, the world's; this flag says the cycle drives it.</summary>
    public bool DirectionLight = true;
    public ReadablePicture? SkyColors;
    public ReadablePicture? LightColor;
    public ReadablePicture? AmbientColor;
    /// <summary>Seconds of one whole day.</summary>
    public float TimePerDay = 2f;
    /// <summary>The time of day shown now, 0..1.</summary>
    public float Timer;
    public float timeTemp;
    /// <summary>The time the shown time eases towards (step mode).</summary>
    public float fade;
    public float MaxFade = 20f;
    public bool FadeOnTime = true;
    public bool Freeze;
    public bool LightRotation;
    /// <summary>The sun's height below which night lights are on (a sine of the sun's elevation).</summary>
    public float NightBelow = -0.05f;

    /// <summary>The sun is down (by the turn of the sun, whether or not this cycle turns it).</summary>
    public bool IsNight => SunElevation(Timer) < NightBelow;

    protected override void OnFirstFrame()
    {
        timeTemp = Clock.Time;
        fade = Timer;
    }

    protected override void OnFrame()
    {
        if (!Freeze) Advance(Clock.Time, Clock.DeltaTime);
        Apply();
    }

    /// <summary>One frame's advance of the time of day.</summary>
    public void Advance(float now, float frameTime)
    {
        if (FadeOnTime)
        {
            if (now >= timeTemp + TimePerDay / MaxFade)
            {
                timeTemp = now;
                fade += 1f / MaxFade;
            }
            if (fade > 1f) fade = Timer = 0f;
            Timer += (fade - Timer) / 10f;
        }
        else if (Timer > 1f) Timer = 0f;
        else Timer += frameTime / TimePerDay;
    }

    /// <summary>Sine of the sun's height over the horizon at a time of day: 1 at noon, -1 at midnight.</summary>
    public static float SunElevation(float timer) => MathF.Sin(timer * MathF.Tau);

    /// <summary>Where the sunlight travels at a time of day: one turn about the x axis a day, straight down at noon.</summary>
    public static Vector3 SunDirectionAt(float timer)
    {
        float a = timer * MathF.Tau;
        return new Vector3(0f, -MathF.Sin(a), MathF.Cos(a));
    }

    /// <summary>Colours the world for the time shown (also while frozen).</summary>
    public void Apply()
    {
        var l = World.Lighting;
        if (LightRotation && DirectionLight) l.SunDirection = SunDirectionAt(Timer);
        if (SkyColors != null)
        {
            var sky = SkyColors.Sample(Timer, 0);
            l.SkyColor = sky;
            l.FogColor = sky;
        }
        if (AmbientColor != null) l.AmbientColor = AmbientColor.Sample(Timer, 0);
        if (LightColor != null && DirectionLight) l.SunColor = LightColor.Sample(Timer, 0);
    }
}
