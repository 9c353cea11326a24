namespace Casino.Server.Storage;

/// <summary>The SQL databases the server keeps its data in; one schema, a dialect each.</summary>
public enum DatabaseKind
{
    Sqlite,
    PostgreSql,
}
