/*
 * Registers the social services as singletons, built on first use from whatever the container then
 * holds. Several interfaces are forwarded to one concrete instance, so callers that ask by
 * different types share the same state. Dependencies fetched with GetRequiredService must be
 * registered or the first resolve throws, while those fetched with GetService may be missing and
 * are then passed as null.
 */
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tonk.Server.Accounts;
using Tonk.Server.Hosting;
using Tonk.Server.Lobby;
using Tonk.Server.Realtime;
using Tonk.Server.Realtime.Presence;
using Tonk.Server.Storage;
using Tonk.Server.Tables;

namespace Tonk.Server.Social;

/// <summary>Adds the social side to the server: its store, services, request module and the tables' hooks.</summary>
public static class SocialServices
{
    public static void Add(IServiceCollection s, ServerOptions options)
    {
        // the store itself is the database's choice (StorageServices)
        s.AddSingleton<IRelationshipQueries>(sp => sp.GetRequiredService<ISocialStore>());
        // One instance serves BuddyService and, through the next registration, the chat filter, so
        // both work on the same object.
        s.AddSingleton(sp => new ChatBlocks(sp.GetRequiredService<ISocialStore>(), sp.GetRequiredService<IServerClock>()));
        s.AddSingleton<IChatFilter>(sp => sp.GetRequiredService<ChatBlocks>());
        s.AddSingleton(sp => new BuddyService(sp.GetRequiredService<ISocialStore>(), sp.GetRequiredService<IAccountStore>(),
            sp.GetService<ISessionRegistry>(), sp.GetService<IPlayerMessenger>(), sp.GetRequiredService<ChatBlocks>()));
        s.AddSingleton(sp => new InvitationService(sp.GetRequiredService<ISocialStore>(), sp.GetRequiredService<IAccountStore>(),
            sp.GetRequiredService<LobbyService>(), sp.GetService<ISessionRegistry>(), sp.GetService<IPlayerMessenger>(), sp.GetRequiredService<IServerClock>(),
            sp.GetRequiredService<ILoggerFactory>().CreateLogger("Tonk.Social")));
        s.AddSingleton(sp => new QuestBook(sp.GetRequiredService<ISocialStore>(), sp.GetRequiredService<ILedgerTransactions>(),
            sp.GetService<IPlayerMessenger>(), sp.GetRequiredService<IServerClock>(),
            sp.GetRequiredService<ILoggerFactory>().CreateLogger("Tonk.Quests"), sp.GetService<QuestList>()?.Quests));
        // Forwards to the singleton above; registering the type again would make a second quest
        // book.
        s.AddSingleton<IRoundObserver>(sp => sp.GetRequiredService<QuestBook>());
        s.AddSingleton(sp => new LeaderboardService(sp.GetRequiredService<ISocialStore>(), sp.GetRequiredService<IAccountStore>(),
            sp.GetRequiredService<ProfileHandlers>(), options, sp.GetRequiredService<IServerClock>()));
        // Registered by type, so the container fills the constructor with the services above.
        s.AddSingleton<IRequestModule, SocialModule>();
    }
}
