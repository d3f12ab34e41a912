/*
 * Answers an update check by fetching a JSON object over HTTP and comparing its version text with
 * the client's own. RequestUpdateInfo reports through its callback when the reply arrives, and
 * IsOlder decides from the number arrays that TryParts builds. StartImmediateUpdate keeps nothing
 * from the check and does not read the info passed to it.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Tonk.Client.Core;

namespace Tonk.Client.Platform.Update;

/// <summary>
/// The in-app update, in-process: the newest version is the game server's "app/version" setting; a
/// client older than it has an update, and starting it opens the store page.
/// </summary>
public sealed class StandInUpdate : IUpdateService
{
    public const string VersionPath = "app/version";

    private readonly IHttpGetter _http;
    private readonly string _baseAddress;
    private readonly string _ownVersion;
    private readonly Action _openStore;

    public StandInUpdate(IHttpGetter http, string baseAddress, string ownVersion, Action openStore)
    {
        _http = http;
        // VersionPath has no leading slash, so the base must end in one.
        _baseAddress = baseAddress.EndsWith('/') ? baseAddress : baseAddress + "/";
        _ownVersion = ownVersion;
        _openStore = openStore;
    }

    public void RequestUpdateInfo(Action<UpdateInfo?, UpdateErrorCode> done) => _http.Get(_baseAddress + VersionPath, r =>
    {
        if (!r.Ok) { done(null, UpdateErrorCode.ErrorUnknown); return; }
        JsonObject? o;
        // Malformed JSON and JSON that is not an object both end as null, which the next check
        // reports as ErrorInvalidRequest.
        try { o = JsonNode.Parse(r.Body) as JsonObject; }
        catch (System.Text.Json.JsonException) { o = null; }
        if (o?["version"] is not JsonValue v || !v.TryGetValue<string>(out var latest)) { done(null, UpdateErrorCode.ErrorInvalidRequest); return; }
        // A missing or non-boolean value counts as false and does not fail the check.
        bool immediate = o["immediate"] is JsonValue iv && iv.TryGetValue<bool>(out var b) && b;
        var availability = IsOlder(_ownVersion, latest) ? UpdateAvailability.UpdateAvailable : UpdateAvailability.UpdateNotAvailable;
        done(new UpdateInfo(availability, immediate, latest), UpdateErrorCode.NoError);
    });

    public void StartImmediateUpdate(UpdateInfo info, Action<UpdateErrorCode> done)
    {
        _openStore();
        done(UpdateErrorCode.NoError);
    }

    /// <summary>Dotted versions compared part by part as numbers ("1.10" is newer than "1.9"); unreadable ones are never older.</summary>
    public static bool IsOlder(string own, string latest)
    {
        if (!TryParts(own, out var a) || !TryParts(latest, out var b)) return false;
        for (int i = 0; i < Math.Max(a.Length, b.Length); i++)
        {
            // Missing parts count as zero: "1.2" equals "1.2.0", while "1.2" against "1.2.1"
            // reaches 0 < 1 and is older.
            int x = i < a.Length ? a[i] : 0, y = i < b.Length ? b[i] : 0;
            if (x != y) return x < y;
        }
        return false;
    }

    private static bool TryParts(string v, out int[] parts)
    {
        var split = (v ?? "").Split('.');
        parts = new int[split.Length];
        // NumberStyles.None takes digits only, so a sign, a space, a suffix or an empty part
        // ("1..2") makes the whole version unreadable.
        for (int i = 0; i < split.Length; i++)
            if (!int.TryParse(split[i], NumberStyles.None, CultureInfo.InvariantCulture, out parts[i])) return false;
        return split.Length > 0;
    }
}
