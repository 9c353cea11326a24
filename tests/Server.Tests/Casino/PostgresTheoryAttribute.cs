namespace Casino.Server.Tests.Casino;

/// <summary>The table-of-cases form of <see cref="PostgresFactAttribute"/>: run wherever PostgreSQL is wanted, failing when it is missing.</summary>
public sealed class PostgresTheoryAttribute : TheoryAttribute
{
    public PostgresTheoryAttribute()
    {
        if (!TestDatabases.PostgresWanted)
        {
            Skip = $"No PostgreSQL here: set {TestDatabases.Variable} to a server's connection string to run it.";
        }
    }
}
