using Engine.Platform;

namespace Tonk.Client.Platform.Push;

/// <summary>
/// Stand-in for the push-messaging service: one token per installation, and messages delivered as if
/// the game had been opened from a notification. Events are raised on the main thread only.
/// </summary>
public sealed class PushMessaging
{
    public const string Available = "available";
    private const string InstallTokenKey = "push_installation_token";

    private readonly HostServices _host;
    private readonly Queue<IReadOnlyDictionary<string, string?>> _pending = new();
    private Action<string>? _tokenReceived;
    private Action<IReadOnlyDictionary<string, string?>>? _messageReceived;

    public PushMessaging(HostServices host) => _host = host;

    /// <summary>The service is always usable here.</summary>
    public string CheckDependencies() => Available;

    /// <summary>Registers the handlers; the token arrives on the next main-thread turn, then any waiting messages.</summary>
    public void Register(Action<string> tokenReceived, Action<IReadOnlyDictionary<string, string?>> messageReceived)
    {
        _tokenReceived = tokenReceived;
        _messageReceived = messageReceived;
        _host.MainThread.Post(() =>
        {
            _tokenReceived?.Invoke(InstallationToken());
            Flush();
        });
    }

    /// <summary>Delivers one message (its data dictionary); kept until a handler is registered.</summary>
    public void Deliver(IReadOnlyDictionary<string, string?> data)
    {
        _host.MainThread.Post(() =>
        {
            _pending.Enqueue(data);
            Flush();
        });
    }

    private void Flush()
    {
        if (_messageReceived is null) return;
        while (_pending.Count > 0) _messageReceived(_pending.Dequeue());
    }

    private string InstallationToken()
    {
        var token = _host.Preferences.GetString(InstallTokenKey, "");
        if (token.Length > 0) return token;
        token = "push-" + Guid.NewGuid().ToString("N");
        _host.Preferences.SetString(InstallTokenKey, token);
        _host.Preferences.Save();
        return token;
    }
}
