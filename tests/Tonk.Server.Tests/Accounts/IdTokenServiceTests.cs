/*
 * Checks that an id token is accepted only for its own provider and account, under the secret that
 * issued it and before it expires. Tokens come from Issue and go back through Validate, which
 * gives a reason on refusal. Time comes from a manual clock, so expiry is tested without waiting.
 */
using Tonk.Server.Accounts;
using Tonk.Server.Hosting;

namespace Tonk.Server.Tests.Accounts;

public class IdTokenServiceTests
{
    private readonly ManualServerClock _clock = new();

    private IdTokenService Service(string secret = "secret-one") => new(secret, _clock, TimeSpan.FromHours(1));

    [Fact]
    public void Accepts_its_own_token_until_it_expires()
    {
        var tokens = Service();
        var token = tokens.Issue("google", "12345", out var expires);
        Assert.Equal(_clock.UtcNow.AddHours(1), expires);
        Assert.True(tokens.Validate(token, "google", "12345", out _));
        _clock.Advance(TimeSpan.FromMinutes(59));
        Assert.True(tokens.Validate(token, "google", "12345", out _));
        // Now exactly 60 minutes after issue: the moment of expiry itself is already too late.
        _clock.Advance(TimeSpan.FromMinutes(1));
        Assert.False(tokens.Validate(token, "google", "12345", out var why));
        Assert.Equal("expired", why);
    }

    [Theory]
    [InlineData("facebook", "12345", "wrong provider")]
    [InlineData("google", "99999", "wrong account")]
    public void Refuses_a_token_for_another_provider_or_account(string provider, string id, string reason)
    {
        var tokens = Service();
        var token = tokens.Issue("google", "12345", out _);
        Assert.False(tokens.Validate(token, provider, id, out var why));
        Assert.Equal(reason, why);
    }

    [Fact]
    public void Refuses_tampered_forged_and_malformed_tokens()
    {
        var tokens = Service();
        var token = tokens.Issue("apple", "1", out _);
        var dot = token.IndexOf('.');
        // Same signature, payload changed to another account.
        var other = Service().Issue("apple", "2", out _);
        // Joins the payload for account 2 to the dot and signature of the token for account 1.
        var forgedPayload = other[..other.IndexOf('.')] + token[dot..];
        var otherSecret = Service("secret-two").Issue("apple", "1", out _);
        // Swaps the second to last character for A, or for B if it was A, so the text is sure to
        // differ.
        var flipped = token[..^2] + (token[^2] == 'A' ? 'B' : 'A') + token[^1];
        // The forged payload is checked against account 2, which it names; otherwise a plain
        // account mismatch would hide whether the signature was checked.
        foreach (var bad in new[] { forgedPayload, otherSecret, flipped, "", "abc", "a.b.c", "!!!.???" , null })
            Assert.False(tokens.Validate(bad, "apple", bad == forgedPayload ? "2" : "1", out _), bad);
    }
}
