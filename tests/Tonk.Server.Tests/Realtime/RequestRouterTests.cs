/*
 * Drives a RequestRouter with a handler that throws, and a ServerMetrics on a clock moved by hand.
 * In the first test the refusal travels from the router through a PlayerSession into a recording
 * link, where its code, status and text are compared. The second test ages finished rounds out of
 * the per-minute count, then feeds in known latencies to check the percentiles.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;
using Tonk.Protocol;
using Tonk.Server.Accounts;
using Tonk.Server.Hosting;
using Tonk.Server.Metrics;
using Tonk.Server.Realtime;

namespace Tonk.Server.Tests.Realtime;

public class RequestRouterTests
{
    private sealed class RecordingLink : ISessionLink
    {
        public List<JsonNode?> Sent { get; } = new();
        public string Id => "link-1";
        public bool IsOpen => true;
        public Task EmitAsync(string eventName, JsonNode? payload) { lock (Sent) Sent.Add(payload); return Task.CompletedTask; }
        public Task CloseAsync() => Task.CompletedTask;
    }

    [Fact]
    public async Task A_failing_handler_is_answered_with_a_generic_refusal_and_counted()
    {
        var metrics = new ServerMetrics(new ManualServerClock());
        var router = new RequestRouter(NullLogger<RequestRouter>.Instance, metrics, new LogThrottle(new ManualServerClock()));
        // The exception text must stay out of the reply; the exact comparison with FailedMessage
        // below would fail if any of it were added.
        router.Map("BOOM", _ => throw new InvalidOperationException("secret detail"));
        var link = new RecordingLink();
        var session = new PlayerSession(link, null, new ServiceCollection().BuildServiceProvider(),
            NullLogger.Instance) { Player = new PlayerRecord("p1", "P", "", 0, 1, 0, 100, "guest", false) };

        await router.DispatchAsync(new RequestContext(session, "BOOM", new JsonObject()));
        await session.CloseAsync(); // flushes the outbox

        var message = Assert.IsType<JsonObject>(Assert.Single(link.Sent));
        Assert.Equal(("BOOM", MessageStatus.Error, RequestRouter.FailedMessage),
            (Wire.CodeOf(message), (string)message["status"]!, (string)message["message"]!));
        // A request whose handler fails still counts towards the total.
        Assert.Equal(1, metrics.RequestsTotal);
    }

    [Fact]
    public void Metrics_count_rounds_of_the_last_minute_and_latency_percentiles()
    {
        var clock = new ManualServerClock();
        var metrics = new ServerMetrics(clock);
        metrics.RoundFinished();
        clock.Advance(TimeSpan.FromSeconds(30));
        metrics.RoundFinished();
        Assert.Equal(2, metrics.RoundsPerMinute);
        // Now 61 seconds have passed since the first round and 31 since the second, so only the
        // second is in the last minute, while the total keeps both.
        clock.Advance(TimeSpan.FromSeconds(31));
        Assert.Equal(1, metrics.RoundsPerMinute);
        Assert.Equal(2, metrics.RoundsTotal);

        // With no request recorded yet the percentile is 0 and does not throw.
        Assert.Equal(0, metrics.LatencyPercentile(50));
        // One sample for each of 1 to 100 ms makes the percentile's number equal its value in
        // milliseconds, so 50 gives 50 and 99 gives 99.
        for (var ms = 1; ms <= 100; ms++) metrics.RecordRequest(TimeSpan.FromMilliseconds(ms));
        Assert.Equal(50, metrics.LatencyPercentile(50), 3);
        Assert.Equal(99, metrics.LatencyPercentile(99), 3);
    }
}
