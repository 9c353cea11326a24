using System.Text;

namespace Casino.Tools.Pack;

/// <summary>
/// The casino protocol's descriptor set (protoc's output for content/proto/casino.proto, built into
/// this tool) as a built-in script: <c>require("Proto.casino").descriptor</c> is the bytes, which the
/// scripts hand to <c>pb.load</c>. Scripts have no file access, so a script is how bytes reach them;
/// the bytes sit in a table because what a script returns passes through the host's import, which
/// would read a bare string as text.
/// </summary>
internal static class ProtocolSchema
{
    /// <summary>Where the script lies in the app package: the built-in scripts' folder, "Proto/casino".</summary>
    public const string Entry = "assets/Lua/Proto/casino.lua.hx";

    /// <summary>The protocol's source inside a content folder.</summary>
    public const string Source = "proto/casino.proto";

    public static byte[] Descriptor() => Resource("casino.desc");

    /// <summary>
    /// The script for a content folder that defines the casino protocol, or null when it defines
    /// none. A protocol other than the one this tool was built with is refused rather than
    /// packed with a descriptor that does not describe it.
    /// </summary>
    public static byte[]? ScriptFor(string contentFolder)
    {
        var source = Path.Combine(contentFolder, Source);
        if (!File.Exists(source))
        {
            return null;
        }

        if (!File.ReadAllBytes(source).AsSpan().SequenceEqual(Resource("casino.proto")))
        {
            throw new PackException($"{source} differs from the protocol this tool was built with; rebuild the tool (casino-tools) so its descriptor set describes it.");
        }

        return Script(Descriptor());
    }

    private static byte[] Resource(string name)
    {
        using var stream = typeof(ProtocolSchema).Assembly.GetManifestResourceStream(name)
            ?? throw new PackException($"This build of the tool carries no {name}; rebuild it.");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    /// <summary>A chunk returning <c>{ descriptor = ... }</c>, the bytes as one string of decimal escapes, so any byte survives.</summary>
    public static byte[] Script(byte[] descriptor)
    {
        ArgumentNullException.ThrowIfNull(descriptor);
        var text = new StringBuilder("-- The casino protocol's descriptor set, for pb.load. Made by the pack tool.\nreturn { descriptor = \"", (descriptor.Length * 4) + 100);
        for (var i = 0; i < descriptor.Length; i++)
        {
            // Three digits always, so a digit that follows never joins the escape.
            text.Append('\\').Append(descriptor[i].ToString("D3", System.Globalization.CultureInfo.InvariantCulture));
            if (i % 64 == 63)
            {
                text.Append("\\z\n");
            }
        }

        text.Append("\" }\n");
        return Encoding.ASCII.GetBytes(text.ToString());
    }
}
