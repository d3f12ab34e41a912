/*
 * Starts the client in a SpineHarness with a prepared answer to the chooseServer request and
 * checks what follows from it. A test sets the answer, steps enough frames for the request and its
 * consequences to run, then reads the socket, dialogs, logs and counters the harness has gathered.
 * The outcomes are a connection, an update dialog, the maintenance path, a quit dialog, or no
 * visible reaction beyond a log line.
 */
using Tonk.Client.Core;
using Tonk.Client.Tests.Core;

namespace Tonk.Client.Tests.Core;

public class BootstrapTests
{
    /// <summary>
    /// The comparison is case-sensitive and everything else falls through to wss, so "HTTP", an
    /// empty value and even "ws" give the encrypted address.
    /// </summary>
    [Theory]
    [InlineData("http", "ws://127.0.0.1:4000/socket.io/?EIO=4&transport=websocket")]
    [InlineData("https", "wss://127.0.0.1:4000/socket.io/?EIO=4&transport=websocket")]
    [InlineData("ws", "wss://127.0.0.1:4000/socket.io/?EIO=4&transport=websocket")]
    [InlineData("", "wss://127.0.0.1:4000/socket.io/?EIO=4&transport=websocket")]
    [InlineData("HTTP", "wss://127.0.0.1:4000/socket.io/?EIO=4&transport=websocket")]
    public void Only_the_exact_word_http_gives_a_plain_websocket(string proto, string url)
    {
        using var h = new SpineHarness();
        h.ServeBootstrap(SpineHarness.Config(proto: proto));
        h.Frames(6);
        Assert.Equal(url, h.Socket!.Url.ToString());
        Assert.Equal(new[] { "http://boot.test/chooseServer" }, h.Http.Requests.Where(u => u.EndsWith("chooseServer")));
        Assert.True(h.Handler.isSocketConnected);
    }

    /// <summary>
    /// The client is held back when AV is higher than the installed version: 1.8 against 1.7 shows
    /// the dialog, while 1.7 and 1.6 connect. The av text goes into the JSON as it stands, so the
    /// row with inner quotes checks that a quoted 2 is still compared as a number.
    /// </summary>
    [Theory]
    [InlineData("1.7", "1.7", true)]
    [InlineData("1.6", "1.7", true)]
    [InlineData("1.8", "1.7", false)]
    [InlineData("\"2\"", "1.7", false)]
    public void Version_check(string av, string installed, bool connects)
    {
        using var h = new SpineHarness(version: installed);
        h.ServeBootstrap("{\"host\":\"h\",\"port\":\"1\",\"config\":{\"AV\":" + av + ",\"IV\":\"9\"}}");
        h.Frames(6);
        Assert.Equal(connects, h.Socket is not null);
        if (connects) { Assert.Empty(h.Dialogs); return; }
        var d = Assert.Single(h.Dialogs);
        Assert.Equal(("Warning", "You are using older version! Please update it.", "UPDATE!"), (d.Title, d.Message, d.Button));
        Assert.Equal(1, h.HiddenPreloader);
        d.Pressed!();
        Assert.Equal(new[] { h.GS.getShareRateUrl }, h.Services.OpenedUrls);
    }

    [Theory]
    [InlineData("\"FRONTEND_LOG\":1", true)]
    [InlineData("\"FRONTEND_LOG\":true", false)]
    [InlineData("", false)]
    public void Frontend_log_one_switches_the_debug_log_and_viewer_on(string entry, bool on)
    {
        using var h = new SpineHarness();
        // The viewer object has to exist before the frames run, because applying the config
        // switches it on or off.
        h.GS.reportedObj = h.App.Root.AddChild("LogViewer");
        h.ServeBootstrap(SpineHarness.Config(entry));
        h.Frames(6);
        Assert.Equal(on, h.Handler.isDebugLog);
        Assert.Equal(on, h.GS.reportedObj.ActiveSelf);
        // DS is the code the client takes no action on, so the message has no effect here but the
        // log line being looked for.
        h.ServerSends("DS", null);
        Assert.Equal(on, h.Logged("<color=green>Received: </color>"));
    }

    /// <summary>
    /// MM wins over MMSFLAG when both are set: maintenance starts, the preloader is hidden and no
    /// socket is created.
    /// </summary>
    [Fact]
    public void Maintenance_now_runs_only_the_maintenance_path()
    {
        using var h = new SpineHarness();
        h.ServeBootstrap(SpineHarness.Config("\"MM\":true,\"MMSFLAG\":true"));
        h.Frames(8);
        Assert.Null(h.Socket);
        Assert.Equal((1, 1), (h.MaintenanceStarts, h.HiddenPreloader));
    }

    /// <summary>
    /// MMSFLAG without MM still lets the client connect; maintenance start is called once beside
    /// the open connection.
    /// </summary>
    [Fact]
    public void Scheduled_maintenance_connects_and_starts_the_countdown()
    {
        using var h = new SpineHarness();
        h.Connected("\"MMSFLAG\":true");
        Assert.Equal(1, h.MaintenanceStarts);
    }

    [Fact]
    public void Config_timings_reach_the_state()
    {
        using var h = new SpineHarness();
        // STT is present but not a number and so becomes 0 instead of its default, and the slots
        // arrive sorted with the quoted 100 read as a number.
        h.Connected("\"STT\":\"abc\",\"RST\":9,\"BootAmountSlot\":[2500,\"100\",500]");
        Assert.Equal((0, 9), (h.GS._config.STT, h.GS._config.RST));
        Assert.Equal(new[] { 100, 500, 2500 }, h.GS._config.BootAmountSlot);
    }

    /// <summary>
    /// Each row breaks a different step of reading the answer: Base64, JSON parsing, the object
    /// check, the two required versions and deciphering. The last body is encrypted under a key
    /// other than the harness's. The second value is a piece of the reason expected in the log.
    /// </summary>
    public static TheoryData<string, string> BadAnswers => new()
    {
        { "not base64 at all", "Base64" },
        { SpineHarness.Cipher.Encrypt("{ not json"), "not JSON" },
        { SpineHarness.Cipher.Encrypt("[1,2]"), "not a JSON object" },
        { SpineHarness.Cipher.Encrypt("""{"config":{"IV":"1"}}"""), "\"AV\"" },
        { SpineHarness.Cipher.Encrypt("""{"config":{"AV":"1"}}"""), "\"IV\"" },
        { new Tonk.Protocol.AesEnvelope("ffffffffffffffffffffffffffffffff", SpineHarness.Iv).Encrypt("{}"), "decipher" },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void A_bad_bootstrap_answer_leaves_no_config_and_no_socket(string body, string reason)
    {
        using var h = new SpineHarness();
        h.Http.Bootstrap = _ => new HttpResult(true, body, "");
        h.Frames(8);
        Assert.Null(h.Socket);
        Assert.Null(h.GS._config.host);
        // A bad answer shows the player nothing: no dialog opens and the preloader stays up, so
        // the log line is the one trace of the cause.
        Assert.Empty(h.Dialogs);
        Assert.Equal(0, h.HiddenPreloader);
        Assert.Contains(h.Services.Log.Lines(), l => l.Message.StartsWith("bootstrap answer ignored") && l.Message.Contains(reason));
        // The reason is logged, but the key and the initialisation vector must not leak into it.
        Assert.DoesNotContain(h.Services.Log.Lines(), l => l.Message.Contains(SpineHarness.Key) || l.Message.Contains(SpineHarness.Iv));
    }

    /// <summary>
    /// Unlike an unreadable answer, a failed request is shown to the player with the transport's
    /// own error text, and the button asks the host to quit.
    /// </summary>
    [Fact]
    public void A_failed_request_offers_only_quit()
    {
        using var h = new SpineHarness();
        h.Http.Bootstrap = _ => new HttpResult(false, "", "Name or service not known");
        h.Frames(8);
        var d = Assert.Single(h.Dialogs);
        Assert.Equal(("Alert", "Name or service not known", "Quit"), (d.Title, d.Message, d.Button));
        Assert.Null(h.Socket);
        d.Pressed!();
        Assert.True(h.Services.IsQuitRequested);
    }

    [Fact]
    public void The_bootstrap_waits_for_the_network_without_a_limit()
    {
        using var h = new SpineHarness();
        h.ServeBootstrap(SpineHarness.Config());
        h.Http.Online = false;
        h.Services.IsNetworkReachable = false;
        h.Seconds(30);
        Assert.DoesNotContain(h.Http.Requests, u => u.EndsWith("chooseServer"));
        // Only Http.Online is restored, so the wait ends although IsNetworkReachable still reads
        // false. The thirty seconds offline must not have queued requests: exactly one goes out
        // afterwards.
        h.Http.Online = true;
        h.Seconds(1);
        Assert.True(h.Handler.isSocketConnected);
        Assert.Single(h.Http.Requests, u => u.EndsWith("chooseServer"));
    }
}
