namespace Felt;

/// <summary>The stand-in for the player's Java class.</summary>
internal static class PlayerClass
{
    public static PlayerActivity currentActivity => PlayerActivity.Instance;
}
