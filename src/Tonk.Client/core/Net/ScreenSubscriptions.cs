using Engine;

namespace Tonk.Client.Core;

/// <summary>The screens' side of the router: subscriptions that end with the screen.</summary>
public static class ScreenSubscriptions
{
    /// <summary>Subscribes this screen to the record <typeparamref name="T"/> until the screen is destroyed.</summary>
    public static Subscription On<T>(this Behaviour screen, Action<T> handler) where T : class =>
        Router(screen).On(screen, handler);

    /// <summary>Like <see cref="On{T}(Behaviour, Action{T})"/>, with the whole message as well.</summary>
    public static Subscription On<T>(this Behaviour screen, Action<T, Tonk.Protocol.Messages.ServerMessage> handler) where T : class =>
        Router(screen).On(screen, handler);

    private static MessageRouter Router(Behaviour screen) =>
        (GS.Inst ?? throw new InvalidOperationException("no client state: subscribe after the client is built")).Router;
}
