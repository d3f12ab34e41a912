using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Tonk.Server.Accounts;

namespace Tonk.Server.Http;

/// <summary>
/// The stand-in sign-in providers: POST name and e-mail (form or JSON) to /auth/{facebook|google|apple}
/// and get the account identity with a signed token to present at login.
/// </summary>
public static class SignInEndpoints
{
    private const int MaxName = 64;
    private const int MaxEmail = 254;
    private const int MaxPicture = 512;

    public static void MapSignInEndpoints(this IEndpointRouteBuilder app)
    {
        app.MapPost("/auth/{provider}", async (string provider, HttpRequest request, IdTokenService tokens) =>
        {
            if (!ProviderIds.IsProvider(provider)) return Error(StatusCodes.Status404NotFound, "Unknown sign-in provider.");
            var (name, email, picture) = await ReadFormAsync(request);
            email = email.Trim();
            if (email.Length == 0 || email.Length > MaxEmail || !email.Contains('@') || email.StartsWith('@') || email.EndsWith('@'))
                return Error(StatusCodes.Status400BadRequest, "A valid e-mail address is required.");
            name = name.Trim();
            if (name.Length == 0) name = email[..email.IndexOf('@')];
            if (name.Length > MaxName) name = name[..MaxName];
            picture = picture.Trim();
            if (picture.Length > MaxPicture) return Error(StatusCodes.Status400BadRequest, "The picture address is too long.");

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

    private static async Task<(string Name, string Email, string Picture)> ReadFormAsync(HttpRequest request)
    {
        try
        {
            if (request.HasFormContentType)
            {
                var form = await request.ReadFormAsync();
                return (form["name"].ToString(), form["email"].ToString(), form["picture"].ToString());
            }
            if (request.HasJsonContentType() && await JsonNode.ParseAsync(request.Body) is JsonObject json)
                return (Text(json["name"]), Text(json["email"]), Text(json["picture"]));
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException or BadHttpRequestException)
        {
            // Falls through to the empty answer, which is refused for its missing e-mail.
        }
        return ("", "", "");
    }

    private static string Text(JsonNode? node) => node is JsonValue v && v.TryGetValue<string>(out var s) ? s : "";

    private static IResult Error(int status, string message) =>
        Results.Json(new JsonObject { ["error"] = message }, statusCode: status);
}
