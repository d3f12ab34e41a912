namespace Tonk.Client.Economy;

/// <summary>What the economy keeps per game: the file store and the out-of-chips offer's state.</summary>
public sealed class EconomyScope
{
    public CloudFileStore? Files;
    public bool BrokeOffered;

    public static EconomyScope? Current => Core.ClientScope.LocalOrNull<EconomyScope>();
}
