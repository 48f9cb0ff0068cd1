using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Vorka.Engine;
using Vorka.Engine.Rendering;
using Vorka.Engine.UI;

namespace Vorka.Game;

/// <summary>
/// The colour markup of the match's texts (kill lines, chat names): "&lt;color=yellow&gt;" or
/// "&lt;color='#F0C200FF'&gt;" up to "&lt;/color&gt;". Only these two tags are read; anything else
/// between "&lt;" and "&gt;" shows as typed. Names and messages never carry "&lt;" or "&gt;" (the
/// server strips them), so only the game's own markup colours a line.
/// </summary>
public static class RichText
{
    public readonly record struct Run(string Text, Color? Color);

    private const string Open = "<color=";
    private const string Close = "</color>";

    /// <summary>The text cut into runs of one colour each (null: the element's own colour).</summary>
    public static List<Run> Parse(string? text)
    {
        var runs = new List<Run>();
        if (string.IsNullOrEmpty(text)) return runs;
        var colours = new Stack<Color>();
        var plain = new System.Text.StringBuilder();
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                if (string.CompareOrdinal(text, i, Close, 0, Close.Length) == 0)
                {
                    Flush();
                    if (colours.Count > 0) colours.Pop();
                    i += Close.Length;
                    continue;
                }
                if (string.CompareOrdinal(text, i, Open, 0, Open.Length) == 0)
                {
                    int end = text.IndexOf('>', i + Open.Length);
                    if (end > 0 && ColourOf(text.AsSpan(i + Open.Length, end - i - Open.Length)) is { } c)
                    {
                        Flush();
                        colours.Push(c);
                        i = end + 1;
                        continue;
                    }
                }
            }
            plain.Append(text[i]);
            i++;
        }
        Flush();
        return runs;

        void Flush()
        {
            if (plain.Length == 0) return;
            runs.Add(new Run(plain.ToString(), colours.Count > 0 ? colours.Peek() : null));
            plain.Clear();
        }
    }

    /// <summary>The text as the player reads it, without the markup.</summary>
    public static string Plain(string? text) => string.Concat(Parse(text).Select(r => r.Text));

    /// <summary>A colour by name or as "#RRGGBB" / "#RRGGBBAA", with or without quotes; null when unknown.</summary>
    public static Color? ColourOf(ReadOnlySpan<char> value)
    {
        value = value.Trim().Trim('\'').Trim('"');
        if (value.Length > 0 && value[0] == '#')
        {
            var hex = value[1..];
            if ((hex.Length != 6 && hex.Length != 8)
                || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return null;
            if (hex.Length == 6) v = (v << 8) | 0xFF;
            return new Color((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        }
        return value.ToString().ToLowerInvariant() switch
        {
            "white" => Color.White,
            "black" => Color.Black,
            "yellow" => new Color(255, 226, 80, 255),
            "red" => new Color(240, 80, 70, 255),
            "green" => new Color(110, 220, 110, 255),
            "blue" => new Color(100, 160, 255, 255),
            "orange" => new Color(255, 160, 60, 255),
            "grey" or "gray" => new Color(170, 170, 170, 255),
            _ => null,
        };
    }

    /// <summary>The width of the text as drawn at <paramref name="size"/> pixels.</summary>
    public static float Width(FontLibrary fonts, List<Run> runs, float size)
    {
        float w = 0;
        foreach (var r in runs) w += fonts.Measure(r.Text, size).X;
        return w;
    }

    /// <summary>
    /// Draws the runs on one line from <paramref name="at"/> (top left), each in its colour or
    /// <paramref name="colour"/>, with a dark shadow so the text reads over a bright sky.
    /// </summary>
    public static void Draw(ScreenDrawList list, FontLibrary fonts, List<Run> runs,
                            Vector2 at, float size, Color colour, bool shadow = true)
    {
        float x = at.X;
        float off = MathF.Max(1f, size / 14f);
        foreach (var r in runs)
        {
            var c = r.Color ?? colour;
            if (shadow) list.Text(r.Text, new Vector2(x + off, at.Y + off), size, new Color((byte)0, (byte)0, (byte)0, (byte)(c.A * 0.8f)));
            list.Text(r.Text, new Vector2(x, at.Y), size, c);
            x += fonts.Measure(r.Text, size).X;
        }
    }
}

/// <summary>A line of text with colour markup (<see cref="RichText"/>), drawn with a shadow.</summary>
public sealed class UiRichText : UiElement
{
    private string _text = "";
    private List<RichText.Run> _runs = new();

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (value == _text) return;
            _text = value;
            _runs = RichText.Parse(value);
        }
    }

    public float FontSize = 20;
    public Color Color = Color.White;
    public UiAlign Alignment = UiAlign.Left;
    public bool Shadow = true;
    /// <summary>A box behind the text (sized to it, with a margin); transparent for none.</summary>
    public Color Backdrop = new(0, 0, 0, 0);
    /// <summary>A picture drawn inline in front of run <see cref="IconAtRun"/> (a weapon between two names).</summary>
    public Texture? Icon;
    public int IconAtRun = -1;
    public Color IconPad = new(214, 220, 230, 150);

    protected override void Paint(UiPaint p)
    {
        if (_runs.Count == 0) return;
        var r = Rect.ScreenRect;
        float size = FontSize * p.Scale;
        float gap = size * 0.3f;
        bool icon = Icon != null && IconAtRun >= 0 && IconAtRun < _runs.Count;
        float iconH = size * 1.2f;
        float iconW = icon ? iconH * Math.Max(1f, Icon!.Width / (float)Math.Max(1, Icon.Height)) : 0f;
        float w = RichText.Width(p.Fonts, _runs, size) + (icon ? iconW + gap : 0f);
        int col = (int)Alignment % 3, row = (int)Alignment / 3;
        float x = col switch { 0 => r.X, 1 => r.X + (r.Width - w) / 2, _ => r.X + r.Width - w };
        float y = row switch { 0 => r.Y, 1 => r.Y + (r.Height - size) / 2, _ => r.Y + r.Height - size };
        if (Backdrop.A > 0)
        {
            float m = size * 0.4f;
            p.List.FillRect(new Rectangle(x - m, r.Y, w + 2 * m, r.Height), Backdrop);
        }
        if (!icon)
        {
            RichText.Draw(p.List, p.Fonts, _runs, new Vector2(x, y), size, Color, Shadow);
            return;
        }
        var before = _runs.GetRange(0, IconAtRun);
        var after = _runs.GetRange(IconAtRun, _runs.Count - IconAtRun);
        RichText.Draw(p.List, p.Fonts, before, new Vector2(x, y), size, Color, Shadow);
        x += RichText.Width(p.Fonts, before, size);
        // A light pad under the picture: weapon pictures are dark and would sink into a dark backdrop.
        var at = new Rectangle(x, y + (size - iconH) / 2, iconW, iconH);
        p.List.FillRect(at, IconPad);
        p.List.Picture(Icon!, at, Color.White);
        RichText.Draw(p.List, p.Fonts, after, new Vector2(x + iconW + gap, y), size, Color, Shadow);
    }
}
