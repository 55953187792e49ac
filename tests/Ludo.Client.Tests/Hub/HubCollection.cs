namespace Ludo.Client.Tests.Hub;

/// <summary>The hub and its screens are reachable through static instances and events: their tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HubCollection
{
    public const string Name = "Hub";
}
