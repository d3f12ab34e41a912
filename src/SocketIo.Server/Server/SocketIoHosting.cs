using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;

namespace SocketIo.Server;

/// <summary>
/// The host settings that let one core carry many sockets: socket completions and Kestrel's pipes run
/// on the I/O thread (no hand-off to a thread-pool worker per message, the way an event loop works),
/// while handlers that may block, and every plain HTTP request, still run from the thread pool.
/// </summary>
public static class SocketIoHosting
{
    private const string InlineCompletionsVariable = "DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS";

    /// <summary>True when socket completions run inline in this process.</summary>
    public static bool InlineIo => Environment.GetEnvironmentVariable(InlineCompletionsVariable) == "1";

    /// <summary>
    /// Turns inline I/O on for this process. Call it before the first socket of the process exists (the
    /// runtime reads the setting once); it has no effect on other platforms than Linux and macOS.
    /// </summary>
    public static void UseInlineIo(WebApplicationBuilder builder)
    {
        if (OperatingSystem.IsWindows())
            return;
        Environment.SetEnvironmentVariable(InlineCompletionsVariable, "1");
        builder.WebHost.UseSockets(o => o.UnsafePreferInlineScheduling = true);
    }

    /// <summary>With inline I/O, runs requests outside <paramref name="socketPath"/> from the thread pool.</summary>
    internal static void UseThreadPoolForHttp(WebApplication app, PathString socketPath)
    {
        if (!InlineIo)
            return;
        app.Use(async (context, next) =>
        {
            if (!context.Request.Path.StartsWithSegments(socketPath))
            {
                await Task.Yield(); // off the I/O thread: an endpoint may block
                context.Request.Body = new ThreadPoolReadStream(context.Request.Body);
            }
            await next(context);
        });
    }
}
