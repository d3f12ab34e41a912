/*
 * Collects log output in memory: each logger from CreateLogger appends to its provider's one
 * queue, which is concurrent because server threads may log at the same time.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Tonk.Server.Tests.Support;

/// <summary>Keeps every formatted log line (with exception text) so tests can look for leaked secrets.</summary>
public sealed class RecordingLoggerProvider : ILoggerProvider
{
    public ConcurrentQueue<string> Lines { get; } = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose() { }

    private sealed class Logger(RecordingLoggerProvider owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// The exception is appended separately because the usual formatter leaves it out; a null
        /// one adds nothing.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.Lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {exception}");
    }
}
