namespace Pocketfall.Services;

/// <summary>Forwards the framework's warnings and errors to the host's log callback.</summary>
internal sealed class CallbackLoggerProvider(Action<ServiceLogLevel, string> log) : ILoggerProvider
{
    /// <summary>
    /// While true, the hosting layer's own report of a failed start is held back: the same
    /// exception reaches the caller of the start, which reports it once, without its stack.
    /// </summary>
    public volatile bool Starting;

    public ILogger CreateLogger(string categoryName) => new Logger(categoryName, log, this);

    public void Dispose()
    {
    }

    sealed class Logger(string category, Action<ServiceLogLevel, string> log, CallbackLoggerProvider owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning && logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
                return;
            if (owner.Starting && exception is not null && category.StartsWith("Microsoft.", StringComparison.Ordinal))
                return;
            var text = $"{category}: {formatter(state, exception)}";
            if (exception is not null)
                text += Environment.NewLine + exception;
            log(logLevel >= LogLevel.Error ? ServiceLogLevel.Error : ServiceLogLevel.Warning, text);
        }
    }
}
