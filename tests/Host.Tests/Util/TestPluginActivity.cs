using Felt;

namespace Host.Tests.Util;

/// <summary>A stand-in of the maker's plug-in class that answers from the activity it is given.</summary>
public sealed class TestPluginActivity
{
    public static string? LastActivityPackage { get; private set; }

    public static int Constructed { get; private set; }

    public TestPluginActivity() => Constructed++;

    public static string getUDID(AndroidJavaObject activity)
    {
        LastActivityPackage = activity.Call<string>("getPackageName");
        return "udid-of-" + LastActivityPackage;
    }

    internal static void Reset()
    {
        LastActivityPackage = null;
        Constructed = 0;
    }
}
