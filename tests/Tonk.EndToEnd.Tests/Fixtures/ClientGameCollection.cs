namespace Tonk.EndToEnd.Tests.Fixtures;

/// <summary>
/// Client games share static singletons (<c>GS.Inst</c> and the screens' <c>Inst</c>), so every test
/// class that builds a <see cref="HeadlessClient"/> joins this collection and runs alone.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ClientGameCollection
{
    public const string Name = "client game";
}
