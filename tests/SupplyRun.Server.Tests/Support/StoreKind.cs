namespace SupplyRun.Server.Tests.Support;

/// <summary>The event stores the server can keep its rows in.</summary>
public enum StoreKind
{
    Sqlite,
    Postgres,
}

/// <summary>Theory data for tests that run against every store.</summary>
public static class Stores
{
    public static TheoryData<StoreKind> Both => [StoreKind.Sqlite, StoreKind.Postgres];
}
