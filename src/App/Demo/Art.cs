using Felt;

namespace Casino.App;

/// <summary>The demo screen's sprites, drawn once when the screen is built.</summary>
internal sealed class Art
{
    public Sprite Background { get; } = Whole(DemoArt.Background());

    public Sprite Gold { get; } = DemoArt.GoldButton();

    public Sprite Violet { get; } = DemoArt.VioletButton();

    public Sprite Panel { get; } = DemoArt.Panel();

    public Sprite Field { get; } = DemoArt.Field();

    public Sprite Row { get; } = DemoArt.Row();

    public Sprite Coin { get; } = Whole(DemoArt.Coin());

    public Sprite Bar { get; } = Whole(DemoArt.ProgressBar());

    private static Sprite Whole(Texture2D texture) => Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f));
}
