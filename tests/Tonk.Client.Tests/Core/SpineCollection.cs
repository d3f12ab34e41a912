namespace Tonk.Client.Tests.Core;

/// <summary>Tests that build a client game share the static singletons, so they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SpineCollection
{
    public const string Name = "client game";
}
