namespace Felt;

/// <summary>The running activity, as Java code receives it: a few of the facts an activity answers.</summary>
internal sealed class PlayerActivity
{
    public const string JavaName = "android.app.Activity";

    public static readonly PlayerActivity Instance = new();

    private PlayerActivity()
    {
    }

    public string getPackageName() => Application.identifier;

    public PlayerActivity getApplicationContext() => this;

    public string getPackageCodePath() => Application.dataPath;

    public override string ToString() => "Activity " + Application.identifier;
}
