namespace Hexcore;

/// <summary>How much the loaders log about their requests and load times.</summary>
public enum LoadingLogLevel
{
    None = 0,
    ShowTime = 1,
    ShowDetail = 2,
}
