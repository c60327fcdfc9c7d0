namespace Groundworks.Engine;

/// <summary>
/// The engine's log: info, warning and error lines, mirrored to the console when asked and announced
/// through <see cref="MessageLogged"/> so an on-screen console can listen. A process-wide instance
/// (<see cref="Shared"/>) serves the game; tests create their own to read back what was said.
/// </summary>
public sealed class Log
{
    public static Log Shared { get; } = new() { EchoToConsole = true };

    private readonly List<string> _errors = new();
    private const int MaxKeptErrors = 1000;

    /// <summary>Raised for every line, on the thread that logged it (always the main thread in the game).</summary>
    public event Action<LogLevel, string>? MessageLogged;

    /// <summary>Write lines to standard error as well (on for the shared log).</summary>
    public bool EchoToConsole { get; set; }

    /// <summary>The error lines logged so far (the last thousand), for reports and tests.</summary>
    public IReadOnlyList<string> Errors => _errors;

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Error)
        {
            if (_errors.Count >= MaxKeptErrors)
                _errors.RemoveAt(0);
            _errors.Add(message);
        }

        if (EchoToConsole)
        {
            string prefix = level switch
            {
                LogLevel.Error => "error: ",
                LogLevel.Warning => "warning: ",
                _ => "",
            };
            Console.Error.WriteLine(prefix + message);
        }

        MessageLogged?.Invoke(level, message);
    }
}
