using Felt;
using Felt.Tweening;

/// <summary>The endless turn of the loading spinners: a full turn backwards about the depth axis every 2 s.</summary>
internal static class Spinner
{
    public static void Spin(SceneObject? icon)
    {
        if (icon is null)
        {
            return;
        }

        var t = icon.transform;
        t.localEulerAngles = Vector3.zero;
        t.KillTweens();
        t.TweenLocalRotation(new Vector3(0f, 0f, -360f), 2f, RotateMode.LocalAxisAdd)
            .SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Restart);
    }
}
