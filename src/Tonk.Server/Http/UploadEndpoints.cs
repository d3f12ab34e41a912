using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Tonk.Server.Accounts;
using Tonk.Server.Hosting;
using Tonk.Server.Realtime;

namespace Tonk.Server.Http;

/// <summary>
/// Profile pictures: POST "uploadImage" (multipart, file field "sampleFile") stores a PNG or JPEG under a
/// server-chosen name and answers {"image": "uploads/&lt;name&gt;"}, a path relative to the server's base address.
/// The client's file name is never used for the path. Only a logged-in player may upload (the login answer's
/// "sessionToken" in the form field "token" or as "Authorization: Bearer"), a limited number per hour;
/// pictures nobody shows any more are deleted.
/// </summary>
public static partial class UploadEndpoints
{
    public const string Folder = "uploads";

    /// <param name="dataDir">The data folder; the pictures themselves are kept where <see cref="IPictureFiles"/> keeps them.</param>
    public static void MapUploadEndpoints(this IEndpointRouteBuilder app, string dataDir)
    {
        app.MapPost("/uploadImage", async (HttpRequest request, ServerOptions options, SessionTokens tokens, IUploadRegistry uploads, IPictureFiles files) =>
        {
            request.HttpContext.Response.Headers.XContentTypeOptions = "nosniff";
            if (!request.HasFormContentType) return Error("Send the picture as a multipart form.");
            var bearer = BearerToken(request);
            if (bearer is not null && tokens.Find(bearer) is null) return Error(NotLoggedIn, StatusCodes.Status401Unauthorized);
            if (request.ContentLength > options.UploadMaxBytes + 64 * 1024) return Error("The picture is too large.", StatusCodes.Status413PayloadTooLarge);
            IFormCollection form;
            try { form = await request.ReadFormAsync(); }
            catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException) { return Error("The form could not be read."); }
            var session = tokens.Find(bearer ?? form["token"].ToString());
            if (session is null) return Error(NotLoggedIn, StatusCodes.Status401Unauthorized);
            var file = form.Files.GetFile("sampleFile");
            if (file is null || file.Length == 0) return Error("The form has no picture in \"sampleFile\".");
            if (file.Length > options.UploadMaxBytes) return Error("The picture is too large.", StatusCodes.Status413PayloadTooLarge);

            var bytes = new byte[file.Length];
            await using (var stream = file.OpenReadStream()) await stream.ReadExactlyAsync(bytes);
            if (KindOf(bytes) is null) return Error("Only PNG and JPEG pictures are accepted.");
            // stored as the server's own PNG, never as sent
            if (Social.PictureReencoder.ToPng(bytes) is not { } png) return Error("The picture could not be read.");
            bytes = png;

            var name = Guid.NewGuid().ToString("N") + ".png";
            if (!await uploads.TryRecordUploadAsync(name, session.PlayerId, options.UploadsPerHour))
                return Error(TooMany, StatusCodes.Status429TooManyRequests);
            await files.SaveAsync(name, bytes);
            await SweepAsync(uploads, files, options);
            return Results.Json(new JsonObject { ["image"] = Folder + "/" + name });
        }).DisableAntiforgery();

        app.MapGet("/" + Folder + "/{name}", async (string name, HttpContext http, IPictureFiles files) =>
        {
            // a picture is only ever a picture: browsers must not guess another type from its bytes
            http.Response.Headers.XContentTypeOptions = "nosniff";
            if (!StoredName().IsMatch(name)) return Results.NotFound();
            return await files.ReadAsync(name) is { } bytes
                ? Results.Bytes(bytes, name.EndsWith(".png", StringComparison.Ordinal) ? "image/png" : "image/jpeg")
                : Results.NotFound();
        });
    }

    public const string NotLoggedIn = "Please log in before uploading a picture.";
    public const string TooMany = "Too many pictures uploaded. Please try again later.";

    /// <summary>True for a stored picture's name: what an upload answers after "uploads/".</summary>
    public static bool IsStoredName(string name) => StoredName().IsMatch(name);

    /// <summary>Deletes the pictures of uploads nobody shows any more (kept for a while after upload, so "UA" can follow).</summary>
    public static async Task SweepAsync(IUploadRegistry uploads, IPictureFiles files, ServerOptions options)
    {
        foreach (var stale in await uploads.TakeUnreferencedUploadsAsync(TimeSpan.FromMinutes(options.UnusedUploadMinutes)))
            await files.DeleteAsync(stale);
    }

    /// <summary>The token of an "Authorization: Bearer" header, or null.</summary>
    internal static string? BearerToken(HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        return header.StartsWith(scheme, StringComparison.Ordinal) ? header[scheme.Length..].Trim() : null;
    }

    /// <summary>The stored extension for a picture's bytes, or null when they are neither PNG nor JPEG.</summary>
    internal static string? KindOf(ReadOnlySpan<byte> bytes)
    {
        ReadOnlySpan<byte> png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (bytes.StartsWith(png)) return ".png";
        if (bytes.Length > 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF) return ".jpg";
        return null;
    }

    [GeneratedRegex("^[0-9a-f]{32}\\.(png|jpg)$")]
    private static partial Regex StoredName();

    private static IResult Error(string message, int status = StatusCodes.Status400BadRequest) =>
        Results.Json(new JsonObject { ["error"] = message }, statusCode: status);
}
