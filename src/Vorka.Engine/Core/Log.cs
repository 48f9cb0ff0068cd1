namespace Vorka.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>The world's log: every line goes to each listener, in order, on the main thread.</summary>
public sealed class Log
{
    public event Action<LogLevel, string>? Received;

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text) => Received?.Invoke(level, text);

    /// <summary>The log of the world that is stepping; silently drops lines when there is none.</summary>
    public static void InfoCurrent(string text) => World.Current?.Log.Info(text);
    public static void WarningCurrent(string text) => World.Current?.Log.Warning(text);
    public static void ErrorCurrent(string text) => World.Current?.Log.Error(text);
}
