/*
 * Connects account event codes to their handlers: login and account deletion go to LoginHandler,
 * profile, leaderboard and avatar requests to ProfileHandlers. Register only passes method
 * references to the router and calls none itself.
 */
using Tonk.Protocol;
using Tonk.Server.Realtime;

namespace Tonk.Server.Accounts;

/// <summary>Registers login, profile and leaderboard requests.</summary>
public sealed class AccountModule(LoginHandler login, ProfileHandlers profiles) : IRequestModule
{
    public void Register(RequestRouter router)
    {
        router.Map(EventCodes.Login, login.HandleAsync);
        router.Map(EventCodes.AccountDelete, login.DeleteAccountAsync);
        router.Map(EventCodes.MyProfile, profiles.ProfileAsync);
        router.Map(EventCodes.Leaderboard, profiles.LeaderboardAsync);
        router.Map(EventCodes.UpdateAvatar, profiles.AvatarAsync);
    }
}
