namespace Casino.Sandbox;

/// <summary>How the sandbox's SDKs behave: who answers their sheets, and the ad network's timings and reward.</summary>
public sealed record SandboxOptions
{
    public static SandboxOptions Default { get; } = new();

    public SandboxAnswer Answer { get; init; } = SandboxAnswer.Person;

    /// <summary>How long a sheet shows before it answers by itself (when <see cref="Answer"/> is not a person).</summary>
    public float AnswerDelaySeconds { get; init; } = 0.5f;

    /// <summary>How long the ad network takes to have a video or an interstitial ready.</summary>
    public float AdLoadSeconds { get; init; } = 2f;

    /// <summary>How long a rewarded video plays before its reward is earned.</summary>
    public float RewardedVideoSeconds { get; init; } = 15f;

    /// <summary>How long an interstitial stays before it closes itself.</summary>
    public float InterstitialSeconds { get; init; } = 3f;

    public string RewardPlacement { get; init; } = "DefaultRewardedVideo";

    public string RewardName { get; init; } = "Chips";

    public int RewardAmount { get; init; } = 1;
}
