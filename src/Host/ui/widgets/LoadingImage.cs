using Felt;

/// <summary>A loading spinner: turns <see cref="LoadingIcon"/> endlessly.</summary>
public class LoadingImage : Behaviour
{
    public SceneObject? LoadingIcon;

    protected override void Start() => Spinner.Spin(LoadingIcon);
}
