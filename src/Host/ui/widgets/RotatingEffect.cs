using Felt;

/// <summary>A turning effect: turns <see cref="RotaingImage"/> endlessly.</summary>
public class RotatingEffect : Behaviour
{
    public SceneObject? RotaingImage;

    protected override void Start() => Spinner.Spin(RotaingImage);
}
