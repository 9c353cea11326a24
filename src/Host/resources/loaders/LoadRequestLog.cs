using Casino.Host;
using Felt;

namespace Hexcore;

/// <summary>The loaders' trace of what they were asked for and how long it took, as the run's loading log level allows.</summary>
internal static class LoadRequestLog
{
    public static void Request(string resType, string resPath)
    {
        if (HostRun.Current.Resources.LogLevel >= LoadingLogLevel.ShowDetail)
        {
            Log.Info("[Request] {0}, {1}", resType, resPath);
        }
    }

    /// <summary>Logs the seconds since <paramref name="begin"/> (real time, as <see cref="Time.realtimeSinceStartup"/>).</summary>
    public static void LoadTime(string resType, string resPath, float begin)
    {
        if (HostRun.Current.Resources.LogLevel >= LoadingLogLevel.ShowTime)
        {
            Log.Info("[Load] {0}, {1}, {2}s", resType, resPath, Time.realtimeSinceStartup - begin);
        }
    }
}
