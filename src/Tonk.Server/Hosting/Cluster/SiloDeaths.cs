using System.Runtime.CompilerServices;
using Orleans.Runtime;

namespace Tonk.Server.Hosting.Cluster;

/// <summary>The membership's news that a silo died, once per silo: what the keepers that set lost state again wait for.</summary>
public static class SiloDeaths
{
    /// <summary>Yields each time the membership declares one or more silos dead that it had not declared dead before.</summary>
    public static async IAsyncEnumerable<int> DeathsAsync(this IClusterMembershipService membership,
        [EnumeratorCancellation] CancellationToken cancel)
    {
        var dead = new HashSet<SiloAddress>();
        await foreach (var snapshot in membership.MembershipUpdates.WithCancellation(cancel))
        {
            var died = 0;
            foreach (var member in snapshot.Members.Values)
                if (member.Status == SiloStatus.Dead && dead.Add(member.SiloAddress)) died++;
            if (died > 0) yield return died;
        }
    }
}
