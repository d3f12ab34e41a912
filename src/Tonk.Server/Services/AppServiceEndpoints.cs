using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

namespace Tonk.Server.Services;

/// <summary>
/// The HTTP side of the app services: "ads/video/start" and "ads/video/finish" (the networks' view
/// check) and "app/version" (the update check). Mapped before the rest of the pipeline.
/// </summary>
public sealed class AppServiceEndpoints : IStartupFilter
{
    public const string StartPath = "/ads/video/start", FinishPath = "/ads/video/finish", VersionPath = "/app/version";

    public Action<IApplicationBuilder> Configure(Action<IApplicationBuilder> next) => app =>
    {
        app.Map(StartPath, b => b.Run(ctx => Answer(ctx, form =>
        {
            var id = ctx.RequestServices.GetRequiredService<RewardedViews>().Start(form["network"].ToString(), form["unit"].ToString(), form["user"].ToString());
            return id is null ? null : new JsonObject { ["view"] = id };
        })));
        app.Map(FinishPath, b => b.Run(ctx => Answer(ctx, form =>
        {
            var token = ctx.RequestServices.GetRequiredService<RewardedViews>().Finish(form["view"].ToString());
            return token is null ? null : new JsonObject { ["token"] = token };
        })));
        app.Map(VersionPath, b => b.Run(ctx =>
        {
            var s = ctx.RequestServices.GetRequiredService<AppServicesSettings>();
            return ctx.Response.WriteAsJsonAsync(new JsonObject { ["version"] = s.LatestVersion, ["immediate"] = s.ImmediateUpdateAllowed });
        }));
        next(app);
    };

    private static async Task Answer(HttpContext ctx, Func<IFormCollection, JsonObject?> handle)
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
        var answer = handle(form);
        if (answer is null)
        {
            ctx.Response.StatusCode = StatusCodes.Status403Forbidden;
            await ctx.Response.WriteAsJsonAsync(new JsonObject { ["error"] = "refused" });
            return;
        }
        await ctx.Response.WriteAsJsonAsync(answer);
    }
}
