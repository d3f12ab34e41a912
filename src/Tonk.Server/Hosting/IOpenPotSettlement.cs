using Tonk.Server.Accounts;

namespace Tonk.Server.Hosting;

/// <summary>
/// Gives back the pots of rounds nobody will finish, at start-up and after a stop. Alone that is every open pot;
/// in a cluster only those of tables whose node is gone, never a live node's running round.
/// </summary>
public interface IOpenPotSettlement
{
    Task<IReadOnlyList<PotRefund>> SettleAsync();
}

/// <summary>The single-node rule: no other process can be running a round, so every open pot is refunded.</summary>
public sealed class AllOpenPots(IAccountStore store) : IOpenPotSettlement
{
    public Task<IReadOnlyList<PotRefund>> SettleAsync() => store.SettleOpenPotsAsync();
}
