/*
 * Drives the web page screen inside a lobby run by LobbyHarness, with a fake getter in place of
 * the network. Each test creates the screen under the dashboard, calls init with a title and an
 * address, then runs frames until the result shows in Blocks or Status. DashboardUI.Inst must
 * exist first, which is why InLobby logs in as a guest before anything is created.
 */
using Tonk.Client.Core;
using Tonk.Client.Lobby;
using Tonk.Client.Services.WebView;
using Tonk.Client.Tests.Login;

namespace Tonk.Client.Tests.Services;

public class WebViewScreenTests
{
    private sealed class Pages(Func<string, HttpResult> answer) : IHttpGetter
    {
        public readonly List<string> Asked = new();
        public void Get(string url, Action<HttpResult> done)
        {
            Asked.Add(url);
            // Answers inside the call itself, so a test sees the address in Asked as soon as the
            // screen has made its request.
            done(answer(url));
        }
    }

    private static LobbyHarness InLobby()
    {
        var h = new LobbyHarness();
        h.GS.game_session = GameSession.guest;
        h.Connected();
        h.AnswerLogin();
        return h;
    }

    /// <summary>
    /// Runs at most 200 frames with 5 ms of real time after each, about a second in all. It returns
    /// quietly when the limit is reached, so the assertions after it must catch a page that never
    /// arrived.
    /// </summary>
    private static void Until(LobbyHarness h, Func<bool> done)
    {
        for (int i = 0; i < 200 && !done(); i++) { h.Frames(1); Thread.Sleep(5); }
    }

    [Fact]
    public void A_page_loads_with_spaces_escaped_and_is_laid_out_under_its_title()
    {
        using var h = InLobby();
        var http = new Pages(_ => new HttpResult(true, "<h1>Rules</h1><p>One <b>two</b></p>", ""));
        var w = WebViewUITemplate.Create(DashboardUI.Inst!.Node, http);
        w.init("GMAE RULES", "http://host/my rules");
        Until(h, () => w.Blocks.Count > 0);
        Assert.Equal("http://host/my%20rules", Assert.Single(http.Asked));
        Assert.Equal("GMAE RULES", w.title.Content);
        Assert.Equal(2, w.Blocks.Count);
        Assert.False(w.Status.Node.ActiveSelf);
        Assert.True(h.Services.Log.Contains("CallFromJS[ua=" + WebViewUI.UserAgent + "]"));
    }

    [Theory]
    [InlineData("ftp://host/rules", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("http://host/broken", true)]
    public void A_refused_or_failing_page_says_so_and_the_screen_still_closes(string url, bool asked)
    {
        using var h = InLobby();
        var http = new Pages(_ => new HttpResult(false, "", "HTTP/1.1 500 Internal Server Error"));
        var w = WebViewUITemplate.Create(DashboardUI.Inst!.Node, http);
        w.init("GMAE RULES", url);
        h.Frames(3);
        // A refused scheme must never reach the getter, while the http row is asked once and fails
        // on its answer. Both end in the same FailedText.
        Assert.Equal(asked, http.Asked.Count == 1);
        Assert.Equal(WebViewUI.FailedText, w.Status.Content);
        h.Seconds(1);
        // A failed page must not block closing; the second that follows lets the screen finish and
        // be destroyed.
        w.closeWebView();
        h.Seconds(1);
        Assert.True(w.IsDestroyed);
    }
}
