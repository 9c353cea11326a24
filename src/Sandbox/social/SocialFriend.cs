namespace Casino.Sandbox;

/// <summary>A friend of a test profile; <see cref="Installed"/> when the friend plays the game too.</summary>
public sealed record SocialFriend(string Id, string Name, bool Installed);
