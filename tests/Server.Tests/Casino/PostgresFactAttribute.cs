namespace Casino.Server.Tests.Casino;

/// <summary>A test that needs a real PostgreSQL: it runs wherever CASINO_TEST_POSTGRES is set, and always in CI (where a missing server fails it).</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (!TestDatabases.PostgresWanted)
        {
            Skip = $"No PostgreSQL here: set {TestDatabases.Variable} to a server's connection string to run it.";
        }
    }
}
