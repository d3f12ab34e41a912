using System.Runtime.CompilerServices;
using Engine;

namespace Tonk.Client.Core;

/// <summary>
/// Everything the client would otherwise keep in statics, kept once per <see cref="Game"/>: the single
/// instances behind every <c>Inst</c>, the broadcasts and the per-run seams. Statics resolve through the
/// game that is running (<see cref="Game.Current"/>: the one inside its frame on this thread, else the one
/// the calling async flow entered), so two games in one process never share state. A client's scope is
/// dropped when its game is torn down.
/// </summary>
/// <remarks>
/// An <c>Inst</c> is declared as
/// <c>public static X? Inst { get =&gt; ClientScope.Get&lt;X&gt;(); private set =&gt; ClientScope.Set(value); }</c>
/// and used as before (<c>Inst = this</c> when created, <c>Inst = null</c> when destroyed).
/// </remarks>
public sealed class ClientScope
{
    private static readonly ConditionalWeakTable<Game, ClientScope> Scopes = new();

    // The last lookup of this thread: most reads ask for the same game frame after frame.
    [ThreadStatic] private static WeakReference<Game>? t_lastGame;
    [ThreadStatic] private static ClientScope? t_lastScope;

    private readonly Dictionary<Type, object> _instances = new();
    private readonly Dictionary<Type, object> _locals = new();

    private ClientScope(Game game) => Game = game;

    public Game Game { get; }

    /// <summary>The scope of the running game, or null outside any game.</summary>
    public static ClientScope? Current => Game.Current is { } game ? For(game) : null;

    public static ClientScope For(Game game)
    {
        if (t_lastScope is { } last && t_lastGame is { } weak && weak.TryGetTarget(out var g) && g == game) return last;
        var scope = Scopes.GetValue(game, static g => new ClientScope(g));
        t_lastGame = new WeakReference<Game>(game);
        t_lastScope = scope;
        return scope;
    }

    /// <summary>The running game's single instance of <typeparamref name="T"/>, or null.</summary>
    public static T? Get<T>() where T : class =>
        Current is { } s && s._instances.TryGetValue(typeof(T), out var v) ? (T)v : null;

    /// <summary>This scope's single instance of <typeparamref name="T"/>, or null (for code that knows its game).</summary>
    public T? Instance<T>() where T : class => _instances.TryGetValue(typeof(T), out var v) ? (T)v : null;

    /// <summary>Sets (or with null, forgets) the single instance; a behaviour goes to its own game's scope.</summary>
    public static void Set<T>(T? value) where T : class
    {
        var scope = value is Behaviour b ? For(b.Game) : Current;
        if (scope is null) return;
        if (value is null) scope._instances.Remove(typeof(T));
        else scope._instances[typeof(T)] = value;
    }

    /// <summary>
    /// A per-game holder of what a class would keep in statics (its broadcasts, counters), made on
    /// first use. Throws outside any game: such state must belong to one.
    /// </summary>
    public static T Local<T>() where T : class, new() =>
        (Current ?? throw new InvalidOperationException($"{typeof(T).Name} is used outside any game")).LocalOf<T>();

    /// <summary>Like <see cref="Local{T}"/>, or null outside any game (for readers that may run without one).</summary>
    public static T? LocalOrNull<T>() where T : class, new() => Current?.LocalOf<T>();

    public T LocalOf<T>() where T : class, new()
    {
        if (!_locals.TryGetValue(typeof(T), out var v)) _locals[typeof(T)] = v = new T();
        return (T)v;
    }

    /// <summary>Forgets every instance and holder (the game was torn down).</summary>
    internal void Clear()
    {
        _instances.Clear();
        _locals.Clear();
        if (t_lastScope == this) { t_lastScope = null; t_lastGame = null; }
    }
}

/// <summary>A value that belongs to one async flow (one test, one start-up): the seams set before a game exists.</summary>
public sealed class FlowLocal<T>
{
    private readonly AsyncLocal<T?> _value = new();
    private readonly T? _default;
    public FlowLocal(T? defaultValue = default) => _default = defaultValue;
    public T? Value
    {
        get => _value.Value ?? _default;
        set => _value.Value = value;
    }
}
