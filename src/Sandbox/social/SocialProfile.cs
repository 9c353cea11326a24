using System.Text.Json;

namespace Casino.Sandbox;

/// <summary>A test profile of the sandbox social network: who it is, its friends, and its ids in the maker's other apps.</summary>
public sealed record SocialProfile(string Id, string Name, string FirstName, string LastName, string Email, IReadOnlyList<SocialFriend> Friends, JsonElement IdsForBusiness);
