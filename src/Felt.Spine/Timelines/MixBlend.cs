namespace Felt.Spine;

/// <summary>How a timeline's value combines with what the skeleton holds.</summary>
public enum MixBlend
{
    /// <summary>From the setup pose: before the first key the setup value is set.</summary>
    Setup,

    /// <summary>Like <see cref="Replace"/>, but before the first key the value moves towards setup.</summary>
    First,

    /// <summary>Towards the timeline's value from the current one; before the first key nothing changes.</summary>
    Replace,

    /// <summary>The timeline's change from setup is added to the current value.</summary>
    Add,
}
