/// <summary>The analytics behaviours' instances of one run.</summary>
internal sealed class AnalyticsState
{
    public FirebaseManager? Instance { get; set; }

    public ITSAnalytics? Posting { get; set; }
}
