using Casino.Server.Hosting;
using Casino.Server.Storage;
using Npgsql;

namespace Casino.Server.Cli;

/// <summary>Starts the standalone casino server from its settings, with the password from the environment.</summary>
internal static class CasinoRunner
{
    /// <exception cref="CasinoStartException">Something the operator can put right, with what to do.</exception>
    public static CasinoServer Start(CasinoSettings settings, string host, Action<string> log, Action<string> progress)
    {
        string? socialKey;
        try
        {
            socialKey = settings.SocialKeyFile is { } file ? File.ReadAllText(file).Trim() : settings.SocialPublicKey;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CasinoStartException($"The social network's key cannot be read ({e.Message}). Name a readable file with --social-key.", e);
        }

        var options = new CasinoServerOptions
        {
            DataFolder = settings.DataDirectory,
            Database = WithPassword(settings.Database, settings.DataDirectory),
            Host = host,
            GamePort = settings.GamePort,
            OpsPort = settings.OpsPort,
            SiloPort = settings.SiloPort,
            GatewayPort = settings.GatewayPort,
            MachinesFolder = settings.MachinesFolder,
            Clustered = settings.Clustered,
            SocialPublicKey = socialKey,
            Log = log,
            Progress = progress,
        };
        try
        {
            return CasinoServer.Start(options);
        }
        catch (InvalidOperationException e) when (e.Message.Contains("Cannot listen", StringComparison.Ordinal))
        {
            throw new CasinoStartException(e.Message + " Pick free ports with --game-port, --ops-port, --silo-port and --gateway-port (0 chooses one).", e);
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or ArgumentException or FormatException or IOException or UnauthorizedAccessException)
        {
            throw new CasinoStartException($"The casino server could not start: {e.Message} Check --db (and ${CasinoSettings.PasswordVariable}), --data-dir and --social-key.", e);
        }
    }

    /// <summary>Adds the password from the environment to a PostgreSQL setting that has none, so it never needs the command line.</summary>
    private static string? WithPassword(string? setting, string dataFolder)
    {
        var password = Environment.GetEnvironmentVariable(CasinoSettings.PasswordVariable);
        if (string.IsNullOrEmpty(setting) || string.IsNullOrEmpty(password))
        {
            return setting;
        }

        var probe = CasinoDatabase.FromSetting(setting, dataFolder);
        if (probe.Kind != DatabaseKind.PostgreSql)
        {
            return setting;
        }

        var b = new NpgsqlConnectionStringBuilder(probe.ConnectionString);
        if (string.IsNullOrEmpty(b.Password))
        {
            b.Password = password;
        }

        return b.ToString();
    }
}
