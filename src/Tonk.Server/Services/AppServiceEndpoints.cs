using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Tonk.Server.Http;
using Tonk.Server.Realtime;

namespace Tonk.Server.Services;

/// <summary>
/// The HTTP side of the app services: "ads/video/start" and "ads/video/finish" (the networks' view
/// check) and "app/version" (the update check). Mapped before the rest of the pipeline. The view check
/// serves a logged-in player only (the login's "sessionToken" in the form field "token" or as
/// "Authorization: Bearer"), and only for views of his own, so nobody can have tokens signed for another.
/// </summary>
public sealed class AppServiceEndpoints : IStartupFilter
{
    public const string StartPath = "/ads/video/start", FinishPath = "/ads/video/finish", VersionPath = "/app/version";
    public const string NotLoggedIn = "Please log in before watching a video.";

    public Action<IApplicationBuilder> Configure(Action<IApplicationBuilder> next) => app =>
    {
        app.Map(StartPath, b => b.Run(ctx => Answer(ctx, async (form, player) =>
        {
            // "user" may be left out; when given it must be the player himself
            var user = form["user"].ToString();
            if (user.Length > 0 && user != player) return null;
            var id = await ctx.RequestServices.GetRequiredService<RewardedViews>().StartAsync(form["network"].ToString(), form["unit"].ToString(), player);
            return id is null ? null : new JsonObject { ["view"] = id };
        })));
        app.Map(FinishPath, b => b.Run(ctx => Answer(ctx, async (form, player) =>
        {
            var token = await ctx.RequestServices.GetRequiredService<RewardedViews>().FinishAsync(form["view"].ToString(), player);
            return token is null ? null : new JsonObject { ["token"] = token };
        })));
        app.Map(VersionPath, b => b.Run(ctx =>
        {
            var s = ctx.RequestServices.GetRequiredService<AppServicesSettings>();
            return ctx.Response.WriteAsJsonAsync(new JsonObject { ["version"] = s.LatestVersion, ["immediate"] = s.ImmediateUpdateAllowed });
        }));
        next(app);
    };

    private static async Task Answer(HttpContext ctx, Func<IFormCollection, string, Task<JsonObject?>> handle)
    {
        if (!HttpMethods.IsPost(ctx.Request.Method) || !ctx.Request.HasFormContentType)
        {
            ctx.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        IFormCollection form;
        try { form = await ctx.Request.ReadFormAsync(); }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
        {
            ctx.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        var session = ctx.RequestServices.GetRequiredService<SessionTokens>().Find(UploadEndpoints.BearerToken(ctx.Request) ?? form["token"].ToString());
        if (session is null)
        {
            ctx.Response.StatusCode = StatusCodes.Status401Unauthorized;
            await ctx.Response.WriteAsJsonAsync(new JsonObject { ["error"] = NotLoggedIn });
            return;
        }
        var answer = await handle(form, session.PlayerId);
        if (answer is null)
        {
            ctx.Response.StatusCode = StatusCodes.Status403Forbidden;
            await ctx.Response.WriteAsJsonAsync(new JsonObject { ["error"] = "refused" });
            return;
        }
        await ctx.Response.WriteAsJsonAsync(answer);
    }
}
