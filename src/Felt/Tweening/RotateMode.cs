namespace Felt.Tweening;

/// <summary>How a rotation tween reaches its end angles.</summary>
public enum RotateMode
{
    /// <summary>The shortest way to the end angles, never more than 180° on an axis.</summary>
    Fast = 0,

    /// <summary>Exactly the angles given, so 720° turns twice.</summary>
    FastBeyond360 = 1,

    /// <summary>Adds the angles to the rotation the object has when the tween starts, about the world axes.</summary>
    WorldAxisAdd = 2,

    /// <summary>Adds the angles to the rotation the object has when the tween starts, about its own axes.</summary>
    LocalAxisAdd = 3,
}
