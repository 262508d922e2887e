using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Logging.Console;

namespace BuildYard.PromoServer.Hosting;

/// <summary>
/// The console log in the framework's own formats (its simple, JSON and systemd formatters, chosen and
/// set up as for the framework's console logger), written through a <see cref="LogLineWriter"/>: that
/// logger makes a write call per line, and every logging request takes its queue's lock, which under
/// load held requests up. Filters for "Console" apply to this one as to that logger.
/// </summary>
[ProviderAlias("Console")]
public sealed class QueuedConsoleLoggerProvider : ILoggerProvider, ISupportExternalScope
{
    readonly ConsoleFormatter formatter;
    readonly LogLevel errorThreshold;
    readonly LogLineWriter lines;
    IExternalScopeProvider? scopes;

    public QueuedConsoleLoggerProvider(ConsoleLoggerOptions options, IEnumerable<ConsoleFormatter> formatters, LogLineWriter lines)
    {
        var available = formatters.ToList();
        var name = options.FormatterName ?? ConsoleFormatterNames.Simple;
        formatter = available.FirstOrDefault(f => f.Name == name) ?? available.First(f => f.Name == ConsoleFormatterNames.Simple);
        errorThreshold = options.LogToStandardErrorThreshold;
        this.lines = lines;
    }

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void SetScopeProvider(IExternalScopeProvider scopeProvider) => scopes = scopeProvider;

    /// <summary>Writes every line logged so far.</summary>
    public void Dispose() => lines.Dispose();

    sealed class Logger(QueuedConsoleLoggerProvider provider, string category) : ILogger
    {
        // As the framework's console logger does: one text buffer per thread, the line copied out of it.
        [ThreadStatic] static StringWriter? buffer;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull =>
            provider.scopes?.Push(state) ?? NullLogger.Instance.BeginScope(state);

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var writer = buffer ??= new StringWriter();
            provider.formatter.Write(new LogEntry<TState>(logLevel, category, eventId, state, exception, formatter), provider.scopes, writer);
            var text = writer.GetStringBuilder();
            if (text.Length == 0) return;
            var line = text.ToString();
            text.Clear();
            if (text.Capacity > 1024) text.Capacity = 1024;
            provider.lines.Write(line, logLevel >= provider.errorThreshold);
        }
    }
}
