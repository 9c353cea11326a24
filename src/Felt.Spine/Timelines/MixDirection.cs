namespace Felt.Spine;

/// <summary>Whether an animation is being mixed in or out; keys that cannot blend (attachments, draw order) act only on the way in.</summary>
public enum MixDirection
{
    In,
    Out,
}
