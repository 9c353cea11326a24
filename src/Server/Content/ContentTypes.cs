using Microsoft.AspNetCore.StaticFiles;

namespace Casino.Server.Content;

/// <summary>Content types of the served files: the usual table, manifests as JSON, text as UTF-8.</summary>
internal static class ContentTypes
{
    public const string Default = "application/octet-stream";

    public static FileExtensionContentTypeProvider Create()
    {
        var provider = new FileExtensionContentTypeProvider();
        var map = provider.Mappings;
        map[".json"] = "application/json";
        map[".manifest"] = "application/json";
        map[".txt"] = "text/plain";

        // Everything we publish is written as UTF-8; saying so keeps clients from guessing Latin-1.
        foreach (var (extension, type) in map.ToList())
        {
            if (type.StartsWith("text/", StringComparison.Ordinal) || type == "application/json")
            {
                map[extension] = type + "; charset=utf-8";
            }
        }

        return provider;
    }
}
