namespace Vastel.Engine;

/// <summary>The platform log: plain lines on standard error, and to any listener (tests read them).</summary>
public static class Log
{
    private static readonly object Gate = new();

    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public static event Action<LogLevel, string>? Written;

    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception exception, string context) =>
        Write(LogLevel.Error, $"{context}: {exception.GetType().Name}: {exception.Message}");

    public static void Write(LogLevel level, string message)
    {
        if (level >= MinimumLevel)
        {
            lock (Gate)
            {
                Console.Error.WriteLine(level switch
                {
                    LogLevel.Error => "error: " + message,
                    LogLevel.Warning => "warning: " + message,
                    _ => message,
                });
            }
        }

        Written?.Invoke(level, message);
    }
}

public enum LogLevel
{
    Debug,
    Info,
    Warning,
    Error,
}
