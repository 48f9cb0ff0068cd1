using System.Text;
using Vorka.Engine;
using Raylib_cs;
using Vorka.Engine.Rendering;
using Vorka.Engine.UI;

namespace Vorka.Game;

/// <summary>
/// The match's chat history, on the gameplay manager's object. Lines arrive from the server through
/// the characters (every client gets every line, the sender's own included); the chat window reads
/// <see cref="Log"/> and <see cref="Lines"/>, and the history lasts until the game is left.
/// </summary>
public class ChatLog : Component
{
    /// <summary>The whole history, each line after a "\n".</summary>
    public new string Log = "";
    public Color TextColor = Color.White;
    /// <summary>The input line is open.</summary>
    public bool ActiveChat;
    public float ShowTextDuration = 5f;
    public float timeTemp;
    public bool showLog;
    /// <summary>The line being typed.</summary>
    public string chattext = "";

    private readonly List<string> lines = new();

    /// <summary>The lines received, oldest first.</summary>
    public IReadOnlyList<string> Lines => lines;

    /// <summary>Counts the lines received, so a view redraws only when it changes.</summary>
    public int Version { get; private set; }

    public void AddLog(string text)
    {
        text ??= "";
        Log = Log + "\n" + text;
        lines.Add(text);
        Version++;
        Show();
    }

    public void Clear()
    {
        Log = "";
        lines.Clear();
        Version++;
    }

    /// <summary>Shows the history now; it hides itself <see cref="ShowTextDuration"/> seconds later.</summary>
    public void Show()
    {
        showLog = true;
        timeTemp = Clock.Time;
    }

    protected override void OnFrame()
    {
        if (showLog && !ActiveChat && Clock.Time - timeTemp > ShowTextDuration) showLog = false;
    }

    // ------------------------------------------------------------------ the chat window

    /// <summary>The name of the input line, which keeps the keyboard while the chat is open.</summary>
    public const string FieldName = "Chattext";

    /// <summary>Text size in canvas units of the 1280×720 layout, scaled with the window.</summary>
    public float FontSize = 17f;

    /// <summary>
    /// The log (bottom left, above the bars, so it clears the clock, the compass and the kill feed)
    /// and the input line under it, in canvas units.
    /// </summary>
    public Rectangle LogArea = new(18, 370, 560, 210);
    public Rectangle FieldArea = new(18, 586, 560, 30);

    private static readonly Color Backdrop = new(8, 10, 14, 150);
    private static readonly Color NameColour = new(255, 226, 80, 255);

    /// <summary>The local player's own character, when it is alive: chat goes through it.</summary>
    private static CharacterSystem? LocalCharacter() =>
        Vorka.playerManager?.PlayingCharacter is { } c && c.Alive() && c.IsMine ? c : null;

    /// <summary>
    /// Return opens the input line and, with something typed, sends it and closes it; Return on an
    /// empty line or Esc closes it. The line is read before Return is handled, so a word typed in the
    /// frame of the Return goes with it.
    /// </summary>
    protected override void OnGuiPass()
    {
        var character = LocalCharacter();
        if (character == null)
        {
            ActiveChat = false;
            return;
        }
        var screen = World.Screen;
        float scale = screen.Height / 720f;
        var input = World.Input;
        bool enter = input.GetKeyDown(KeyboardKey.Enter) || input.GetKeyDown(KeyboardKey.KpEnter);

        if (ActiveChat) Show();
        if (showLog) DrawLog(scale);
        if (ActiveChat)
        {
            var skin = Gui.Skin;
            float oldSize = skin.FontSize;
            skin.FontSize = FontSize * scale;
            Gui.SetNextControlName(FieldName);
            chattext = Gui.TextField(Scaled(FieldArea, scale), chattext, MaxMessageLength);
            skin.FontSize = oldSize;
            if (Gui.FocusedControlName != FieldName) Gui.FocusControl(FieldName);
        }

        if (enter)
        {
            if (!ActiveChat)
            {
                ActiveChat = true;
                chattext = "";
                Show();
            }
            else
            {
                if (MessageOf(chattext).Length > 0) character.CmdSendMessage(chattext);
                Close();
            }
        }
        else if (ActiveChat && input.GetKeyDown(KeyboardKey.Escape)) Close();
    }

    private void Close()
    {
        ActiveChat = false;
        chattext = "";
        Show();
        if (Gui.FocusedControlName == FieldName) Gui.FocusControl("");
    }

    private static Rectangle Scaled(Rectangle r, float s) => new(r.X * s, r.Y * s, r.Width * s, r.Height * s);

    /// <summary>The newest lines that fit the log's area, wrapped to its width, bottom aligned.</summary>
    private void DrawLog(float scale)
    {
        if (lines.Count == 0 && !ActiveChat) return;
        var area = Scaled(LogArea, scale);
        float size = FontSize * scale;
        float lineHeight = size * 1.3f;
        int fits = Math.Max(1, (int)((area.Height - size * 0.6f) / lineHeight));
        var fonts = World.Fonts;
        var shown = new List<List<RichText.Run>>();
        for (int i = lines.Count - 1; i >= 0 && shown.Count < fits; i--)
        {
            var wrapped = Wrap(fonts, Runs(lines[i]), area.Width - size, size);
            for (int k = wrapped.Count - 1; k >= 0 && shown.Count < fits; k--) shown.Insert(0, wrapped[k]);
        }
        var list = World.GuiOverlay;
        float used = shown.Count * lineHeight + size * 0.6f;
        if (ActiveChat || shown.Count > 0)
            list.FillRect(new Rectangle(area.X, area.Y + area.Height - Math.Max(used, ActiveChat ? area.Height : 0), area.Width, Math.Max(used, ActiveChat ? area.Height : 0)), Backdrop);
        float y = area.Y + area.Height - used + size * 0.3f;
        foreach (var runs in shown)
        {
            RichText.Draw(list, fonts, runs, new System.Numerics.Vector2(area.X + size * 0.5f, y), size, TextColor);
            y += lineHeight;
        }
    }

    /// <summary>
    /// A chat line as coloured runs: the sender's name as the server wrote it in yellow, the message as
    /// typed. The message is never read as markup, whatever it holds.
    /// </summary>
    public static List<RichText.Run> Runs(string line)
    {
        var runs = new List<RichText.Run>();
        if (line.StartsWith(NameStart, StringComparison.Ordinal))
        {
            int end = line.IndexOf(NameEnd, NameStart.Length, StringComparison.Ordinal);
            if (end >= 0)
            {
                runs.Add(new RichText.Run(line[NameStart.Length..end] + " :", NameColour));
                string message = line[(end + NameEnd.Length)..];
                if (message.Length > 0) runs.Add(new RichText.Run(" " + message.TrimStart(), null));
                return runs;
            }
        }
        if (line.Length > 0) runs.Add(new RichText.Run(line, null));
        return runs;
    }

    /// <summary>Breaks runs into lines no wider than <paramref name="width"/>, at spaces where it can.</summary>
    public static List<List<RichText.Run>> Wrap(FontLibrary fonts, List<RichText.Run> runs, float width, float size)
    {
        var result = new List<List<RichText.Run>> { new() };
        float x = 0;
        foreach (var run in runs)
        {
            foreach (var word in Words(run.Text))
            {
                float w = fonts.Measure(word, size).X;
                if (x > 0 && x + w > width && word.Trim().Length > 0)
                {
                    result.Add(new List<RichText.Run>());
                    x = 0;
                    string trimmed = word.TrimStart();
                    w = fonts.Measure(trimmed, size).X;
                    AddPiece(result[^1], trimmed, run.Color);
                }
                else AddPiece(result[^1], word, run.Color);
                x += w;
            }
        }
        return result;
    }

    private static void AddPiece(List<RichText.Run> line, string text, Color? colour)
    {
        if (line.Count > 0 && Nullable.Equals(line[^1].Color, colour)) line[^1] = line[^1] with { Text = line[^1].Text + text };
        else line.Add(new RichText.Run(text, colour));
    }

    /// <summary>The text cut before each space (a word keeps the space in front of it).</summary>
    private static IEnumerable<string> Words(string text)
    {
        int start = 0;
        for (int i = 1; i < text.Length; i++)
            if (text[i] == ' ' && text[i - 1] != ' ')
            {
                yield return text[start..i];
                start = i;
            }
        if (start < text.Length) yield return text[start..];
    }

    // ------------------------------------------------------------------ the line a player sends

    /// <summary>Longest message text a player's line carries, after its sender's name.</summary>
    public const int MaxMessageLength = 200;

    private const string NameStart = "<color=yellow>";
    private const string NameEnd = " : </color>";

    /// <summary>The line as every client shows it: the sender's name in yellow, then the message.</summary>
    public static string Line(string senderName, string message) => NameStart + (senderName ?? "") + NameEnd + (message ?? "");

    /// <summary>
    /// The message a player's line carries, without the name the sending client put in front (the
    /// server writes the name itself), without control characters and line breaks, cut to
    /// <see cref="MaxMessageLength"/> characters (never inside a surrogate pair).
    /// </summary>
    public static string MessageOf(string? line)
    {
        if (string.IsNullOrEmpty(line)) return "";
        var text = line.AsSpan();
        if (text.StartsWith(NameStart, StringComparison.Ordinal))
        {
            int end = text.IndexOf(NameEnd, StringComparison.Ordinal);
            if (end >= 0) text = text[(end + NameEnd.Length)..];
        }
        var kept = new StringBuilder(Math.Min(text.Length, MaxMessageLength));
        for (int i = 0; i < text.Length && kept.Length < MaxMessageLength; i++)
        {
            char c = text[i];
            if (char.IsControl(c) || c is '\u2028' or '\u2029' or '\u0085') continue;
            if (char.IsHighSurrogate(c))
            {
                // A pair is kept whole or not at all; a lone half is dropped.
                if (i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                {
                    if (kept.Length + 2 > MaxMessageLength) break;
                    kept.Append(c).Append(text[i + 1]);
                    i++;
                }
                continue;
            }
            if (char.IsLowSurrogate(c)) continue;
            kept.Append(c);
        }
        return kept.ToString().Trim();
    }
}
