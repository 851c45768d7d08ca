using System.Reflection;
using Xunit.Sdk;

namespace SupplyRun.Server.Tests.Support;

/// <summary>
/// One case of a theory, run once on each store: the test's first parameter is the <see cref="StoreKind"/>, the
/// rest are <c>data</c>. Use with <c>[SkippableTheory]</c>, so that the PostgreSQL runs can skip without one.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class OnEachStoreAttribute(params object?[] data) : DataAttribute
{
    public override IEnumerable<object?[]> GetData(MethodInfo testMethod) =>
        [[StoreKind.Sqlite, .. data], [StoreKind.Postgres, .. data]];
}
