/*
 * Posts a sign-in form to the game server and turns the answer into a SignInOutcome. SignInAsync
 * sends the request and tells refusals, cancellation and connection failures apart, while Read
 * checks the body of a successful response. Both prefer the server's own error text, which
 * ErrorText extracts, over their built-in wording.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tonk.Client.Platform.SignIn;

/// <summary>
/// Signs in through the game server's sign-in endpoint: a form POST of name, e-mail and password to
/// base + "auth/" + provider, answered with the identity and its token as JSON.
/// </summary>
public sealed class HttpSignInEndpoint : ISignInEndpoint
{
    private readonly HttpClient _http;
    /// <summary>
    /// Asked on each sign-in, so a changed address applies from the next call. It must end with a
    /// slash, because "auth/" is appended directly.
    /// </summary>
    private readonly Func<string> _baseAddress;

    public HttpSignInEndpoint(HttpClient http, Func<string> baseAddress)
    {
        _http = http;
        _baseAddress = baseAddress;
    }

    public async Task<SignInOutcome> SignInAsync(string provider, string name, string email, string password, CancellationToken cancel)
    {
        try
        {
            // Name and e-mail are trimmed, but the password goes exactly as typed, since spaces in
            // it count.
            var form = new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["name"] = name.Trim(), ["email"] = email.Trim(), ["password"] = password,
            });
            using var response = await _http.PostAsync(_baseAddress() + "auth/" + provider, form, cancel).ConfigureAwait(false);
            var body = await response.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                return SignInOutcome.Failed(ErrorText(body) ?? $"Sign-in failed ({(int)response.StatusCode}).");
            return Read(body);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested) { return SignInOutcome.Canceled; }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException)
        {
            // An HttpClient timeout also throws OperationCanceledException; the caller's token is
            // not cancelled then, so it ends here as a failure, not as a cancellation.
            return SignInOutcome.Failed("Could not reach the sign-in service.");
        }
    }

    internal static SignInOutcome Read(string body)
    {
        JsonObject? o;
        // Valid JSON that is not an object, such as an array, becomes null through the cast and is
        // treated like malformed text.
        try { o = JsonNode.Parse(body) as JsonObject; }
        catch (JsonException) { o = null; }
        if (o is null) return SignInOutcome.Failed("The sign-in service gave an unreadable answer.");
        string id = Text(o, "id"), token = Text(o, "idToken");
        // Only the id and token are required; a missing name, e-mail or picture becomes an empty
        // string.
        if (id.Length == 0 || token.Length == 0) return SignInOutcome.Failed(ErrorText(body) ?? "The sign-in service gave no account.");
        return SignInOutcome.Ok(new SignInIdentity(id, Text(o, "name"), Text(o, "email"), Text(o, "picture"), token));
    }

    private static string? ErrorText(string body)
    {
        try
        {
            var e = (JsonNode.Parse(body) as JsonObject)?["error"];
            return e is JsonValue v && v.TryGetValue<string>(out var s) && s.Length > 0 ? s : null;
        }
        catch (JsonException) { return null; }
    }

    private static string Text(JsonObject o, string key) =>
        o[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : "";
}
