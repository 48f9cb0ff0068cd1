using System.Text;
using Vorka.Engine;
using Raylib_cs;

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
