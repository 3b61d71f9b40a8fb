namespace Mergefall.Server.Tests;

/// <summary>The server tests share one PostgreSQL cluster and take turns with it (one test stops and restarts it).</summary>
[CollectionDefinition(Name)]
public sealed class ServerCollection : ICollectionFixture<PostgresCluster>
{
    public const string Name = "server";
}
