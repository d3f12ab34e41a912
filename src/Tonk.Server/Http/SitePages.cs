/*
 * Maps two GET pages answered from fixed HTML constants and a POST service that checks a
 * configured token and lists the configured games. MapSitePages only registers the handlers and
 * has to run while the routes are being built. The handlers keep nothing between requests: the
 * game list depends on ServerOptions and the posted form alone.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Tonk.Server.Hosting;

namespace Tonk.Server.Http;

/// <summary>The maker's small web site: the rules and privacy pages and the more-games service.</summary>
public static class SitePages
{
    public const string RulesPath = "/rules/fennimar";
    public const string PrivacyPath = "/home/privacy";
    public const string MoreGamesPath = "/services/more_game";

    public static void MapSitePages(this IEndpointRouteBuilder app)
    {
        app.MapGet(RulesPath, () => Results.Content(RulesHtml, "text/html; charset=utf-8"));
        app.MapGet(PrivacyPath, () => Results.Content(PrivacyHtml, "text/html; charset=utf-8"));

        // Form: game, det, token, method. The answer is the list, or "error": "true" for a wrong token.
        app.MapPost(MoreGamesPath, async (HttpRequest request, ServerOptions options) =>
        {
            var token = "";
            // ReadFormAsync throws InvalidOperationException for a body that is not a form, which
            // the catch below does not cover, so the type is checked first.
            if (request.HasFormContentType)
            {
                // A malformed or broken-off body counts as an empty token, so when a token is
                // configured the caller gets the normal refusal and not a server error.
                try { token = (await request.ReadFormAsync())["token"].ToString(); }
                catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException) { token = ""; }
            }
            // The token is compared only when one is configured; with null or empty the list goes
            // to every caller. Hashing gives both sides 32 bytes, because FixedTimeEquals returns
            // at once when lengths differ.
            if (options.MoreGamesToken is { Length: > 0 } expected &&
                !CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(token)), SHA256.HashData(Encoding.UTF8.GetBytes(expected))))
                return Results.Json(new JsonObject { ["ad_prob"] = 100, ["error"] = "true", ["data"] = new JsonArray() });
            // No configured games gives an empty array, not null, so "data" is an array in both
            // answers.
            var games = (options.MoreGames ?? []).Select(g => (JsonNode)new JsonObject
            {
                ["name"] = g.Name,
                ["icon"] = g.Icon,
                ["link"] = g.Link,
            }).ToArray();
            // The flag is the text "false", not a JSON boolean, and a refusal also goes out with
            // status 200, so a client has to read "error" to tell them apart.
            return Results.Json(new JsonObject { ["ad_prob"] = 100, ["error"] = "false", ["data"] = new JsonArray(games) });
        });
    }

    /// <summary>
    /// The text is fixed, not built from the settings: the five or seven cards named here match
    /// LobbyService.Variants only as long as both are changed together. The indentation of the
    /// closing quotes is cut from each line, and a line indented less does not compile.
    /// </summary>
    private const string RulesHtml = """
        <!DOCTYPE html>
        <html><head><meta charset="utf-8"><title>Tonk rules</title></head><body>
        <h1>How to play Tonk</h1>
        <p>Up to three players sit at a table. Each pays the table's boot into the pot before the deal.
        Every player gets five or seven cards, as the table says; the rest form the deck, and the open pile starts empty.</p>
        <h2>Your turn</h2>
        <p>Draw one card, from the deck or the top of the open pile. Then you may lay down spreads and hit cards onto spreads
        already on the table. End your turn by throwing one card onto the open pile. If your timer runs out, a card is thrown for you
        and you lose a life.</p>
        <h2>Spreads and hits</h2>
        <p>A spread is a run of three or more cards of one suit in a row (ace is low: A-2-3, never Q-K-A) or three or four cards of
        one rank. A hit adds a card to any spread on the table, yours or another player's.</p>
        <h2>Card values</h2>
        <p>Ace counts 1, two to nine count their number, and ten, jack, queen and king count 10. The cards left in your hand are your deadwood.</p>
        <h2>Ending the round</h2>
        <p>At a Classic table you may knock when your knock counter allows it: the round ends and the lowest deadwood wins.
        No Knock tables never allow knocking. Getting rid of every card, a Tonk, or being dealt an unbeatable hand ends the round at once.
        The winner takes the pot; the result screen shows everybody's deadwood and penalties.</p>
        </body></html>
        """;

    private const string PrivacyHtml = """
        <!DOCTYPE html>
        <html><head><meta charset="utf-8"><title>Privacy policy</title></head><body>
        <h1>Privacy policy</h1>
        <p>To keep your game, the server stores your player name, the e-mail address and picture of the account you sign in with
        (or, for a guest, an identifier of your device), your chips, levels and game statistics, and a record of every chip change.</p>
        <p>Pictures you upload are shown to other players on your profile. Nothing is sold or shared with third parties by this server.</p>
        <p>Deleting your account from the settings screen removes your name, e-mail address and picture from your account and returns your chips to the game.</p>
        </body></html>
        """;
}
