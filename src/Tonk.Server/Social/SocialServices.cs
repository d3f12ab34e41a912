using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tonk.Server.Accounts;
using Tonk.Server.Hosting;
using Tonk.Server.Lobby;
using Tonk.Server.Realtime;
using Tonk.Server.Storage;
using Tonk.Server.Tables;

namespace Tonk.Server.Social;

/// <summary>Adds the social side to the server: its store, services, request module and the tables' hooks.</summary>
public static class SocialServices
{
    public static void Add(IServiceCollection s, ServerOptions options)
    {
        s.AddSingleton(sp => new SocialStore(sp.GetRequiredService<SqliteAccountStore>().DatabasePath, sp.GetRequiredService<IServerClock>()));
        s.AddSingleton<IRelationshipQueries>(sp => sp.GetRequiredService<SocialStore>());
        s.AddSingleton(sp => new ChatBlocks(sp.GetRequiredService<SocialStore>()));
        s.AddSingleton<IChatFilter>(sp => sp.GetRequiredService<ChatBlocks>());
        s.AddSingleton(sp => new BuddyService(sp.GetRequiredService<SocialStore>(), sp.GetRequiredService<IAccountStore>(),
            sp.GetService<ISessionRegistry>(), sp.GetRequiredService<ChatBlocks>()));
        s.AddSingleton(sp => new InvitationService(sp.GetRequiredService<SocialStore>(), sp.GetRequiredService<IAccountStore>(),
            sp.GetRequiredService<LobbyService>(), sp.GetService<ISessionRegistry>(), sp.GetRequiredService<IServerClock>(),
            sp.GetRequiredService<ILoggerFactory>().CreateLogger("Tonk.Social")));
        s.AddSingleton(sp => new QuestBook(sp.GetRequiredService<SocialStore>(), sp.GetRequiredService<SqliteAccountStore>(),
            sp.GetService<ISessionRegistry>(), sp.GetRequiredService<IServerClock>(),
            sp.GetRequiredService<ILoggerFactory>().CreateLogger("Tonk.Quests"), sp.GetService<QuestList>()?.Quests));
        s.AddSingleton<IRoundObserver>(sp => sp.GetRequiredService<QuestBook>());
        s.AddSingleton(sp => new LeaderboardService(sp.GetRequiredService<SocialStore>(), sp.GetRequiredService<IAccountStore>(),
            sp.GetRequiredService<ProfileHandlers>(), options, sp.GetRequiredService<IServerClock>()));
        s.AddSingleton<IRequestModule, SocialModule>();
    }
}
