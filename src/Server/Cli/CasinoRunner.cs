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
        var socialKey = Key(settings.SocialKeyFile, settings.SocialPublicKey, "social network's", "--social-key");
        var storeKey = Key(settings.StoreKeyFile, settings.StorePublicKey, "store's", "--store-key");
        var adsKey = Key(settings.AdsKeyFile, settings.AdsPublicKey, "ad network's", "--ads-key");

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
            StorePublicKey = storeKey,
            AdsPublicKey = adsKey,
            StoreCatalogueFile = settings.StoreCatalogueFile,
            AdRewardChips = settings.AdRewardChips,
            AdRewardsPerDay = settings.AdRewardsPerDay,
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
            throw new CasinoStartException($"The casino server could not start: {e.Message} Check --db (and ${CasinoSettings.PasswordVariable}), --data-dir, --store-catalogue and the keys (--social-key, --store-key, --ads-key).", e);
        }
    }

    private static string? Key(string? file, string? value, string whose, string option)
    {
        try
        {
            return file is not null ? File.ReadAllText(file).Trim() : value;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CasinoStartException($"The {whose} key cannot be read ({e.Message}). Name a readable file with {option}.", e);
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
