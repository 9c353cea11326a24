using System.Globalization;
using System.Text;

namespace Felt.Spine.Bench;

/// <summary>
/// A synthetic skeleton the size of a busy game character: a tree of bones (chains of six under a
/// spine), slots alternating pictures and small weighted meshes, and one looping animation keying
/// every bone's rotation with Bezier curves and every fourth slot's colour.
/// </summary>
internal static class BenchSkeleton
{
    public const string AtlasText = "bench.png\nsize: 64, 64\nfilter: Linear, Linear\npart\nbounds: 0, 0, 32, 32\n";

    public static string Json(int bones, int slots)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append("{\"skeleton\":{\"spine\":\"4.2.0\"},\"bones\":[{\"name\":\"b0\"}");
        for (var i = 1; i < bones; i++)
        {
            var parent = i % 6 == 1 ? 0 : i - 1;
            sb.Append(inv, $",{{\"name\":\"b{i}\",\"parent\":\"b{parent}\",\"x\":{(i % 6 == 1 ? (i * 7) - 200 : 30)},\"rotation\":{i * 5 % 40},\"length\":30}}");
        }

        sb.Append("],\"slots\":[");
        for (var s = 0; s < slots; s++)
        {
            sb.Append(inv, $"{(s > 0 ? "," : "")}{{\"name\":\"s{s}\",\"bone\":\"b{(s * 3 / 2) % bones}\",\"attachment\":\"a{s}\"{(s % 5 == 4 ? ",\"blend\":\"additive\"" : "")}}}");
        }

        sb.Append("],\"skins\":[{\"name\":\"default\",\"attachments\":{");
        for (var s = 0; s < slots; s++)
        {
            var bone = (s * 3 / 2) % bones;
            var next = (bone + 1) % bones;
            sb.Append(inv, $"{(s > 0 ? "," : "")}\"s{s}\":{{\"a{s}\":");
            if (s % 3 == 2)
            {
                // Four points, each split between the slot's bone and the next.
                sb.Append(inv, $"{{\"type\":\"mesh\",\"path\":\"part\",\"uvs\":[0,0,1,0,1,1,0,1],\"triangles\":[0,1,2,2,3,0],\"hull\":4,\"vertices\":[");
                float[] corners = [-10, 10, 10, 10, 10, -10, -10, -10];
                for (var p = 0; p < 4; p++)
                {
                    sb.Append(inv, $"{(p > 0 ? "," : "")}2,{bone},{corners[p * 2]},{corners[(p * 2) + 1]},0.5,{next},{corners[p * 2]},{corners[(p * 2) + 1]},0.5");
                }

                sb.Append("]}}");
            }
            else
            {
                sb.Append("{\"path\":\"part\",\"width\":20,\"height\":20}}");
            }
        }

        sb.Append("}}],\"animations\":{\"wave\":{\"bones\":{");
        for (var i = 0; i < bones; i++)
        {
            sb.Append(inv, $"{(i > 0 ? "," : "")}\"b{i}\":{{\"rotate\":[{{\"time\":0,\"curve\":[0.33,0,0.67,{10 + (i % 7)}]}},{{\"time\":1,\"value\":{10 + (i % 7)},\"curve\":[1.33,{10 + (i % 7)},1.67,0]}},{{\"time\":2}}]}}");
        }

        sb.Append("},\"slots\":{");
        var first = true;
        for (var s = 0; s < slots; s += 4)
        {
            sb.Append(inv, $"{(first ? "" : ",")}\"s{s}\":{{\"rgba\":[{{\"time\":0,\"color\":\"ffffffff\"}},{{\"time\":1,\"color\":\"ff8080c0\"}},{{\"time\":2,\"color\":\"ffffffff\"}}]}}");
            first = false;
        }

        sb.Append("}}}}");
        return sb.ToString();
    }
}
