#pragma warning disable CS8981, IDE1006 // The scripts' name for the record, letter for letter.

/// <summary>
/// One sprite line of a sheet: its name, its rectangle (lower-left corner <see cref="x1"/>,
/// <see cref="y1"/> from the image's lower-left corner; <see cref="x2"/>, <see cref="y2"/> are the
/// width and height, not a second corner) and its pivot as fractions of the rectangle.
/// </summary>
public struct tpdata
{
    public string name;
    public int x1;
    public int y1;
    public int x2;
    public int y2;
    public float px;
    public float py;
}
