using Engine;
using Tonk.Protocol.Messages.Social;

namespace Tonk.Client.Economy;

/// <summary>What the economy keeps per game: the file store, the quest rows' template and the out-of-chips offer's state.</summary>
public sealed class EconomyScope
{
    public CloudFileStore? Files;
    /// <summary>Builds one quest row (the social area's quest cell when it is plugged in); null uses the store's plain row.</summary>
    public Func<Node, QuestRow, Behaviour>? QuestCellTemplate;
    public bool BrokeOffered;

    public static EconomyScope? Current => Core.ClientScope.LocalOrNull<EconomyScope>();
}
