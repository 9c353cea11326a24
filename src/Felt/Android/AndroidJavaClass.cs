namespace Felt;

/// <summary>A Java class reached through the bridge: its static methods and fields.</summary>
public sealed class AndroidJavaClass : AndroidJavaObject
{
    public AndroidJavaClass(string className)
        : base(className, classOnly: true)
    {
    }
}
