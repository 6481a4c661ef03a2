namespace Zandori.Engine.Logging;

/// <summary>Writes messages to standard output and warnings and errors to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    /// <inheritdoc />
    public void Write(LogLevel level, string text)
    {
        switch (level)
        {
            case LogLevel.Message:
                Console.Out.WriteLine(text);
                break;
            case LogLevel.Warning:
                Console.Error.WriteLine("warning: " + text);
                break;
            default:
                Console.Error.WriteLine("error: " + text);
                break;
        }
    }
}
