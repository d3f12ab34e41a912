/*
 * Answers sign-in posts by checking the fields, then the lockout, then the password, and last
 * issuing a signed token for the account. Nothing is kept here: password hashes live behind
 * ISignInPasswords, and wrong attempts are reported to SignInGuard, which is asked before the next
 * password is looked at. ReadFormAsync reduces form and JSON bodies to the same four strings, so
 * the handler has a single path for both.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Tonk.Server.Accounts;

namespace Tonk.Server.Http;

/// <summary>
/// The stand-in sign-in providers: POST name, e-mail and password (form or JSON) to /auth/{facebook|google|apple}
/// and get the account identity with a signed token to present at login. Like a real provider it asks for
/// proof of the account: the first sign-in of an e-mail sets its password, every later one must give it.
/// </summary>
public static class SignInEndpoints
{
    /// <summary>
    /// A longer name is cut to this length, whereas an e-mail, picture or password over its limit
    /// is refused.
    /// </summary>
    private const int MaxName = 64;
    private const int MaxEmail = 254;
    private const int MaxPicture = 512;
    /// <summary>
    /// Applied when an account's first password is set; later sign-ins are compared with the stored
    /// hash instead. ShortPassword spells out this number, so change the two together.
    /// </summary>
    public const int MinPassword = 6;
    private const int MaxPassword = 128;
    public const string WrongPassword = "Wrong password for this e-mail.";
    public const string ShortPassword = "Please choose a password of at least 6 characters.";

    public static void MapSignInEndpoints(this IEndpointRouteBuilder app)
    {
        app.MapPost("/auth/{provider}", async (string provider, HttpRequest request, IdTokenService tokens,
            ISignInPasswords passwords, SignInGuard guard) =>
        {
            if (!ProviderIds.IsProvider(provider)) return Error(StatusCodes.Status404NotFound, "Unknown sign-in provider.");
            var (name, email, picture, password) = await ReadFormAsync(request);
            email = email.Trim();
            if (email.Length == 0 || email.Length > MaxEmail || !email.Contains('@') || email.StartsWith('@') || email.EndsWith('@'))
                return Error(StatusCodes.Status400BadRequest, "A valid e-mail address is required.");
            name = name.Trim();
            if (name.Length == 0) name = email[..email.IndexOf('@')];
            if (name.Length > MaxName) name = name[..MaxName];
            picture = picture.Trim();
            if (picture.Length > MaxPicture) return Error(StatusCodes.Status400BadRequest, "The picture address is too long.");

            // Refused before any hashing, which bounds the work one request can cause.
            if (password.Length > MaxPassword) return Error(StatusCodes.Status400BadRequest, "The password is too long.");

            // The normalised form keys both the password store and the lockout, so spellings that
            // normalise alike share one password and one count of failures.
            var account = ProviderIds.NormaliseEmail(email);
            var address = request.HttpContext.Connection.RemoteIpAddress?.ToString() ?? "";
            // Asked before the stored hash is read, so a locked-out caller is turned away even
            // with the right password.
            if (guard.IsLockedOut(provider + ":" + account, address)) return Error(StatusCodes.Status429TooManyRequests, SignInGuard.LockedOutMessage);
            var stored = await passwords.HashOfAsync(provider, account);
            if (stored is null)
            {
                if (password.Length < MinPassword) return Error(StatusCodes.Status400BadRequest, ShortPassword);
                // two first sign-ins at once: only one password is kept, the other must then match it
                if (!await passwords.TrySetFirstAsync(provider, account, PasswordHashing.Hash(password)))
                    stored = await passwords.HashOfAsync(provider, account);
            }
            // After a successful first sign-in stored is still null, so there is nothing to
            // verify. The loser of a race has just loaded the winner's hash and is checked against
            // it here.
            if (stored is not null && !PasswordHashing.Verify(password, stored))
            {
                // Uses the same key and address as the lockout check above; if they differed,
                // failures would not count towards it.
                guard.Failed(provider + ":" + account, address);
                return Error(StatusCodes.Status401Unauthorized, WrongPassword);
            }

            var id = ProviderIds.FromEmail(provider, email);
            var token = tokens.Issue(provider, id, out var expires);
            return Results.Json(new JsonObject
            {
                ["provider"] = provider,
                ["id"] = id,
                ["name"] = name,
                ["email"] = ProviderIds.NormaliseEmail(email),
                ["picture"] = picture,
                ["idToken"] = token,
                ["expiresAt"] = expires.ToUnixTimeSeconds(),
            });
        });
    }

    /// <summary>
    /// Missing fields come back as empty strings, not null, so the handler can trim and measure
    /// them directly. Another content type, or JSON that is not an object, gives four empty
    /// strings.
    /// </summary>
    private static async Task<(string Name, string Email, string Picture, string Password)> ReadFormAsync(HttpRequest request)
    {
        try
        {
            if (request.HasFormContentType)
            {
                var form = await request.ReadFormAsync();
                return (form["name"].ToString(), form["email"].ToString(), form["picture"].ToString(), form["password"].ToString());
            }
            if (request.HasJsonContentType() && await JsonNode.ParseAsync(request.Body) is JsonObject json)
                return (Text(json["name"]), Text(json["email"]), Text(json["picture"]), Text(json["password"]));
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException or BadHttpRequestException)
        {
            // Falls through to the empty answer, which is refused for its missing e-mail.
        }
        return ("", "", "", "");
    }

    /// <summary>
    /// A value of another type counts as missing: {"name": 5} gives an empty name, not an
    /// exception.
    /// </summary>
    private static string Text(JsonNode? node) => node is JsonValue v && v.TryGetValue<string>(out var s) ? s : "";

    private static IResult Error(int status, string message) =>
        Results.Json(new JsonObject { ["error"] = message }, statusCode: status);
}
