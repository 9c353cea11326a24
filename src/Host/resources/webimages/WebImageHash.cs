/// <summary>
/// The hash that names a web image's cache file: two djb2-style accumulators over the even and odd
/// UTF-16 code units, combined into a signed 32-bit number. Copies of the game already in the field
/// named their files this way, so the files stay shared with them.
/// </summary>
public static class WebImageHash
{
    private const int Seed = 5381;
    private const int Mix = 1566083941;

    public static int Of(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var even = Seed;
        var odd = Seed;
        for (var i = 0; i < url.Length; i++)
        {
            var unit = url[i];
            if (unit == '\0')
            {
                break;
            }

            if ((i & 1) == 0)
            {
                even = unchecked((even * 33) ^ unit);
            }
            else
            {
                odd = unchecked((odd * 33) ^ unit);
            }
        }

        return unchecked(even + (odd * Mix));
    }
}
