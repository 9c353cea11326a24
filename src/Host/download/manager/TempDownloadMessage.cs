/// <summary>A download event waiting to be raised: its kind, package and progress.</summary>
public readonly record struct TempDownloadMessage(int mtype, string name, float progress)
{
    public const int Failed = 0;
    public const int Completed = 1;
    public const int Progress = 2;
}
