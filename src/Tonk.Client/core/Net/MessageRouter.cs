using Engine;
using Tonk.Protocol.Messages;

namespace Tonk.Client.Core;

/// <summary>
/// Hands each server message to the code that asked for its record type. Screens subscribe with
/// <c>On&lt;T&gt;</c>; a subscription owned by a screen ends with it, so a destroyed screen never
/// receives a message. A request can wait for its answer: the refusal of that request (or the
/// answer itself) comes back to the code that sent it. Runs on the main thread only.
/// </summary>
public sealed class MessageRouter
{
    private readonly Dictionary<Type, Subscription[]> _byType = new();
    private Subscription[] _everyMessage = Array.Empty<Subscription>();
    private readonly Dictionary<string, Subscription[]> _byCode = new(StringComparer.Ordinal);
    private readonly List<PendingAnswer> _pending = new();
    private readonly Action<string, Exception> _fault;

    /// <param name="fault">Told of a handler that threw (the message's code and the exception); delivery goes on.</param>
    public MessageRouter(Action<string, Exception> fault) => _fault = fault;

    /// <summary>
    /// Subscribes <paramref name="handler"/> to the record <typeparamref name="T"/>. With an owner the
    /// subscription ends when the owner is destroyed; without one it lasts until disposed.
    /// </summary>
    public Subscription On<T>(Behaviour? owner, Action<T> handler) where T : class =>
        Add(typeof(T), new Subscription(this, typeof(T), owner, m => handler((T)m.Body!)));

    /// <summary>Like <see cref="On{T}(Behaviour?, Action{T})"/>, with the whole message (status, text) as well.</summary>
    public Subscription On<T>(Behaviour? owner, Action<T, ServerMessage> handler) where T : class =>
        Add(typeof(T), new Subscription(this, typeof(T), owner, m => handler((T)m.Body!, m)));

    /// <summary>
    /// The raw message of a code the catalogue has no record for yet; the area that writes the record
    /// moves its handler to <see cref="On{T}(Behaviour?, Action{T})"/>.
    /// </summary>
    public Subscription OnCode(Behaviour? owner, string code, Action<ServerMessage> handler)
    {
        var s = new Subscription(this, null, owner, handler, code);
        _byCode[code] = _byCode.TryGetValue(code, out var subs) ? [.. subs, s] : [s];
        return s;
    }

    /// <summary>True when some live subscription takes the raw messages of the code.</summary>
    public bool HandlesCode(string code) => _byCode.TryGetValue(code, out var subs) && subs.Any(s => s.IsLive);

    /// <summary>Every message after the first stage, refusals included (tools such as the autoplay log).</summary>
    public Subscription OnEveryMessage(Behaviour? owner, Action<ServerMessage> handler)
    {
        var s = new Subscription(this, null, owner, handler);
        _everyMessage = [.. _everyMessage, s];
        return s;
    }

    /// <summary>True when some live subscription takes the record type.</summary>
    public bool Handles(Type recordType) =>
        _byType.TryGetValue(recordType, out var subs) && subs.Any(s => s.IsLive);

    /// <summary>
    /// Waits for the answer to a request sent under <paramref name="requestCode"/>: its refusal (a
    /// refusal names the request's code) or the first message of <paramref name="answerCode"/>
    /// (by default the request's own code, which most requests are answered by). When the owner is
    /// destroyed first, the wait ends as <see cref="AnswerOutcome.Abandoned"/>. A <paramref name="quiet"/>
    /// wait says the refusal itself, so no alert is raised for it (a move refused during play).
    /// </summary>
    public Task<Answer> Expect(string requestCode, string? answerCode = null, Behaviour? owner = null, bool quiet = false)
    {
        var p = new PendingAnswer(requestCode, answerCode ?? requestCode, owner, quiet);
        _pending.Add(p);
        return p.Source.Task;
    }

    /// <summary>True when a quiet wait takes this refusal, so the first stage raises no alert for it.</summary>
    public bool TakesQuietly(ServerMessage message) =>
        message.IsRefusal && _pending.Exists(p => p.Quiet && p.Owner is not { IsDestroyed: true }
            && (message.Code == p.RequestCode || message.Code == p.AnswerCode));

    /// <summary>Second stage: the waiting requests, then the subscribers of the message's record.</summary>
    internal void Deliver(ServerMessage message)
    {
        CompletePending(message);
        if (!message.IsRefusal && message.Body is { } body && _byType.TryGetValue(body.GetType(), out var subs))
            Run(subs, message);
        if (!message.IsRefusal && _byCode.Count > 0 && _byCode.TryGetValue(message.Code, out var raw))
            Run(raw, message);
        Run(_everyMessage, message);
    }

    private void Run(Subscription[] subs, ServerMessage message)
    {
        foreach (var s in subs)
        {
            if (!s.IsLive) { s.Dispose(); continue; }
            try { s.Handler(message); }
            catch (Exception e) { _fault(message.Code, e); }
        }
    }

    private void CompletePending(ServerMessage message)
    {
        if (_pending.Count == 0) return;
        for (int i = 0; i < _pending.Count; i++)
        {
            var p = _pending[i];
            Answer? answer = null;
            if (p.Owner is { IsDestroyed: true }) answer = new Answer(AnswerOutcome.Abandoned, null);
            else if (message.IsRefusal && (message.Code == p.RequestCode || message.Code == p.AnswerCode))
                answer = new Answer(AnswerOutcome.Refused, message);
            else if (!message.IsRefusal && message.Code == p.AnswerCode)
                answer = new Answer(AnswerOutcome.Answered, message);
            if (answer is null) continue;
            _pending.RemoveAt(i--);
            try { p.Source.TrySetResult(answer.Value); }
            catch (Exception e) { _fault(message.Code, e); }
        }
    }

    /// <summary>Ends every wait and subscription (the game is torn down).</summary>
    internal void Clear()
    {
        foreach (var p in _pending) p.Source.TrySetResult(new Answer(AnswerOutcome.Abandoned, null));
        _pending.Clear();
        _byType.Clear();
        _byCode.Clear();
        _everyMessage = Array.Empty<Subscription>();
    }

    private Subscription Add(Type type, Subscription s)
    {
        _byType[type] = _byType.TryGetValue(type, out var subs) ? [.. subs, s] : [s];
        return s;
    }

    internal void Remove(Subscription s)
    {
        if (s.Code is { } code)
        {
            if (!_byCode.TryGetValue(code, out var bySubs)) return;
            var left = bySubs.Where(x => x != s).ToArray();
            if (left.Length == 0) _byCode.Remove(code); else _byCode[code] = left;
            return;
        }
        if (s.Type is null) { _everyMessage = _everyMessage.Where(x => x != s).ToArray(); return; }
        if (!_byType.TryGetValue(s.Type, out var subs)) return;
        var rest = subs.Where(x => x != s).ToArray();
        if (rest.Length == 0) _byType.Remove(s.Type); else _byType[s.Type] = rest;
    }

    private sealed class PendingAnswer(string requestCode, string answerCode, Behaviour? owner, bool quiet)
    {
        public bool Quiet { get; } = quiet;
        public string RequestCode { get; } = requestCode;
        public string AnswerCode { get; } = answerCode;
        public Behaviour? Owner { get; } = owner;
        // Continuations run inline on the main thread that delivers the answer.
        public TaskCompletionSource<Answer> Source { get; } = new();
    }
}

/// <summary>One handler of one record type; disposing it (or destroying its owner) ends it.</summary>
public sealed class Subscription : IDisposable
{
    private readonly MessageRouter _router;
    private bool _disposed;

    internal Subscription(MessageRouter router, Type? type, Behaviour? owner, Action<ServerMessage> handler, string? code = null)
    {
        _router = router;
        Type = type;
        Code = code;
        Owner = owner;
        Handler = handler;
    }

    internal Type? Type { get; }
    internal string? Code { get; }
    public Behaviour? Owner { get; }
    internal Action<ServerMessage> Handler { get; }
    public bool IsLive => !_disposed && Owner is not { IsDestroyed: true };

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _router.Remove(this);
    }
}

public enum AnswerOutcome { Answered, Refused, Abandoned }

/// <summary>How a request ended: its answer, its refusal (with the server's text), or nobody left to tell.</summary>
public readonly record struct Answer(AnswerOutcome Outcome, ServerMessage? Message)
{
    public bool IsRefused => Outcome == AnswerOutcome.Refused;
    public string RefusalText => Outcome == AnswerOutcome.Refused ? Message?.Message ?? "" : "";
}
