/*
 * Checks which addresses the HTTP picture fetcher asks and how many bytes it accepts, using a
 * message handler that answers from memory and records each address. A last test checks what the
 * sign-in form says about an empty, a short and a long enough password.
 */
using System.Net;
using Tonk.Client.Platform.SignIn;
using Tonk.Client.Services.Images;

namespace Tonk.Client.Tests.Images;

public class PictureFetcherTests
{
    /// <summary>Answers every address with the given number of bytes and records what was asked.</summary>
    private sealed class Bytes(int count, bool announceLength = true) : HttpMessageHandler
    {
        public readonly List<Uri> Asked = new();

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Asked.Add(request.RequestUri!);
            HttpContent content = announceLength ? new ByteArrayContent(new byte[count]) : new StreamContent(new MemoryStream(new byte[count]));
            // A memory stream can report its size, so the header is set to null to leave the
            // length unknown until the body is read.
            if (!announceLength) content.Headers.ContentLength = null;
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = content });
        }
    }

    private static HttpPictureFetcher Fetcher(Bytes handler, long max = 1000) =>
        new(new HttpClient(handler), new PictureAddressPolicy(() => "http://127.0.0.1:5000/", ["cdn.example.com"]), max);

    /// <summary>
    /// The server has to match in its port as well, so 6000 is refused where 5000 passes, and the
    /// listed host passes over https but not over http.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5000/uploads/a.png", true)]
    [InlineData("https://cdn.example.com/p.png", true)]
    [InlineData("http://cdn.example.com/p.png", false)]
    [InlineData("http://127.0.0.1:6000/uploads/a.png", false)]
    [InlineData("https://elsewhere.example/p.png", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("http://169.254.169.254/latest/meta-data", false)]
    public async Task Pictures_come_only_from_the_game_server_or_allowed_hosts(string url, bool fetched)
    {
        var handler = new Bytes(10);
        var bytes = await Fetcher(handler).GetAsync(url, CancellationToken.None);
        Assert.Equal(fetched, bytes is not null);
        // A refused address leaves the count at 0, which shows that the policy is applied before
        // the request is sent and not to its answer.
        Assert.Equal(fetched ? 1 : 0, handler.Asked.Count);
    }

    /// <summary>
    /// The cap is 1000 and is inclusive. One byte more is refused both when the header announces it
    /// and when it only shows while reading.
    /// </summary>
    [Theory]
    [InlineData(1000, true, true)]
    [InlineData(1001, true, false)]
    [InlineData(1001, false, false)]
    public async Task Nothing_larger_than_the_cap_is_read(int size, bool announced, bool fetched) =>
        Assert.Equal(fetched, await Fetcher(new Bytes(size, announced)).GetAsync("http://127.0.0.1:5000/p.png", CancellationToken.None) is not null);

    /// <summary>
    /// Name and email are filled in, so only the password can cause a message; null means nothing
    /// is missing.
    /// </summary>
    [Theory]
    [InlineData("", "Please enter your password.")]
    [InlineData("12345", "The password has at least 6 characters.")]
    [InlineData("123456", null)]
    public void The_sign_in_sheet_asks_for_a_password_of_usable_length(string password, string? problem) =>
        Assert.Equal(problem, SignInForm.Missing("Ann", "ann@x.io", password));
}
