namespace Casino.Sandbox;

/// <summary>The player's Java class with the plug-in activity as its running activity.</summary>
public static class SandboxPlayerClass
{
    public static SandboxActivity currentActivity => SandboxActivity.Current;
}
