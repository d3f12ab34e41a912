using Tonk.Protocol;

namespace Tonk.Server.Realtime;

/// <summary>
/// Size limits of one request, checked once where requests come in so no handler meets an oversized or
/// malformed text. Bound from the "Tonk:Limits" settings section.
/// </summary>
public sealed class RequestLimits
{
    /// <summary>A table move or chat: a card or a meld of a few cards.</summary>
    public int TableRequestBytes { get; set; } = 4 * 1024;
    public int LoginRequestBytes { get; set; } = 8 * 1024;
    /// <summary>Every other request (purchases carry a store receipt).</summary>
    public int OtherRequestBytes { get; set; } = 32 * 1024;
    /// <summary>Any one text field, unless <see cref="FieldLengths"/> says otherwise.</summary>
    public int TextLength { get; set; } = 4096;
    /// <summary>Per field name: the longest text accepted (UTF-16 code units).</summary>
    public Dictionary<string, int> FieldLengths { get; set; } = new(StringComparer.Ordinal)
    {
        [Fields.DeviceId] = 256, ["SerialNumber"] = 256, [Fields.UserName] = 256, [Fields.UserEmail] = 320,
        [Fields.Code] = 64, [Fields.Card] = 16, [Fields.TableId] = 64, [Fields.Id] = 128,
    };
    /// <summary>Nesting of objects and arrays, and values in one request.</summary>
    public int Depth { get; set; } = 8;
    public int Values { get; set; } = 512;
    /// <summary>Event codes are short words; a longer one is refused, and only its first characters are echoed.</summary>
    public int CodeLength { get; set; } = 32;

    public const string Section = "Tonk:Limits";

    private static readonly HashSet<string> TableCodes = new(StringComparer.Ordinal)
    {
        EventCodes.PickPileCard, EventCodes.PickThrownCard, EventCodes.ThrowCard, EventCodes.Spread,
        EventCodes.Hit, EventCodes.Knock, EventCodes.ChatOrEmoji, EventCodes.LeaveTable, EventCodes.StartAndJoin,
        EventCodes.RejoinTable, EventCodes.MakePrivateRoom, EventCodes.JoinPrivateTable,
    };

    public int BytesFor(string code) =>
        TableCodes.Contains(code) ? TableRequestBytes : code == EventCodes.Login ? LoginRequestBytes : OtherRequestBytes;

    /// <summary>The largest request of any kind: what may be read before the code is known.</summary>
    public int LargestBytes => Math.Max(TableRequestBytes, Math.Max(LoginRequestBytes, OtherRequestBytes));

    public int LengthFor(string field) => FieldLengths.TryGetValue(field, out var n) ? n : TextLength;
}
