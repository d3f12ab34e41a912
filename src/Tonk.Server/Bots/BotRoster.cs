using System.Text.Json.Nodes;
using Tonk.Protocol;
using Tonk.Server.Realtime;

namespace Tonk.Server.Bots;

/// <summary>The pool of bot identities; a bot sits at one table at a time.</summary>
public sealed class BotRoster
{
    private static readonly string[] Names =
    [
        "Ava", "Liam", "Mia", "Noah", "Zoe", "Eli", "Ivy", "Leo", "Ruby", "Max", "Nina", "Owen", "Lily", "Jack", "Rosa",
        "Finn", "Lucy", "Sam", "Ella", "Theo", "Cora", "Jude", "Maya", "Ezra", "Iris", "Milo", "Ada", "Hugo", "June", "Kai",
    ];

    private readonly object _gate = new();
    private readonly string _prefix;

    /// <param name="node">In a cluster, this node's own name: nodes sharing one database never play the same bot account at once.</param>
    public BotRoster(string? node = null) => _prefix = string.IsNullOrEmpty(node) ? "bot-" : "bot-" + node + "-";
    private readonly HashSet<int> _inUse = new();
    private int _next;

    public sealed record Identity(string Id, string Name, string Avatar);

    /// <summary>A free identity. Names repeat with a number once the list is used up.</summary>
    public Identity Lease()
    {
        lock (_gate)
        {
            while (_inUse.Contains(_next)) _next++;
            var n = _next++;
            _inUse.Add(n);
            var name = Names[n % Names.Length] + (n < Names.Length ? "" : " " + (n / Names.Length + 1));
            return new Identity(_prefix + n, name, (n % 9).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    public void Release(string botId)
    {
        if (!botId.StartsWith(_prefix, StringComparison.Ordinal) || !int.TryParse(botId.AsSpan(_prefix.Length), out var n)) return;
        lock (_gate)
        {
            _inUse.Remove(n);
            if (n < _next) _next = n;
        }
    }
}

/// <summary>A bot's link: it reads nothing from messages (it decides from its seat view), so they are dropped.</summary>
public sealed class BotChannel(string playerId) : IPlayerChannel
{
    public string PlayerId { get; } = playerId;
    public bool IsConnected => true;
    public void Send(string en, JsonNode? data, string status = MessageStatus.Success, string message = "") { }
}
