/*
 * Calls the inherited ApplyCopy with the effect distance under each combination of signs.
 */
namespace Felt.UI;

/// <summary>Four shadows around the graphic, one towards each diagonal.</summary>
public class Outline : Shadow
{
    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive() || vh.currentVertCount == 0)
        {
            return;
        }

        // Both counts are taken before the first copy, because the copies grow the mesh and would
        // otherwise be copied too.
        var vertexCount = vh.currentVertCount;
        var indexCount = vh.currentIndexCount;
        var d = effectDistance;
        ApplyCopy(vh, vertexCount, indexCount, new Vector2(d.x, d.y));
        ApplyCopy(vh, vertexCount, indexCount, new Vector2(d.x, -d.y));
        ApplyCopy(vh, vertexCount, indexCount, new Vector2(-d.x, d.y));
        ApplyCopy(vh, vertexCount, indexCount, new Vector2(-d.x, -d.y));
    }
}
