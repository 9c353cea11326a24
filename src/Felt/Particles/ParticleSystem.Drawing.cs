using Felt.Rendering;
using Felt.UI;

namespace Felt;

/// <summary>Each live particle as a turned, tinted quad of the system's picture.</summary>
public sealed partial class ParticleSystem
{
    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (_count == 0)
        {
            return;
        }

        if (m_BlendMode != BlendMode.Normal)
        {
            vh.SetTexture(mainTexture, m_BlendMode);
        }

        var (uvMin, uvMax) = UvRect();
        var tint = color;
        var world = main.simulationSpace == ParticleSystemSimulationSpace.World;
        for (var i = 0; i < _count; i++)
        {
            ref readonly var p = ref _particles[i];
            var age = p.Age;
            var size = p.startSize * (overLifetime.sizeEnabled ? overLifetime.sizeStart + ((overLifetime.sizeEnd - overLifetime.sizeStart) * age) : 1f);
            var c = p.startColor * tint;
            if (overLifetime.colorEnabled)
            {
                c *= Color.Lerp(overLifetime.colorStart, overLifetime.colorEnd, age);
            }

            var centre = world ? transform.InverseTransformPoint(p.position) : p.position;
            var half = size * 0.5f;
            var radians = p.rotation * (MathF.PI / 180f);
            var cos = MathF.Cos(radians) * half;
            var sin = MathF.Sin(radians) * half;
            var right = new Vector3(cos, sin, 0f);
            var up = new Vector3(-sin, cos, 0f);
            Color32 c32 = c;
            var first = vh.currentVertCount;
            vh.AddVert(centre - right - up, c32, uvMin);
            vh.AddVert(centre - right + up, c32, new Vector2(uvMin.x, uvMax.y));
            vh.AddVert(centre + right + up, c32, uvMax);
            vh.AddVert(centre + right - up, c32, new Vector2(uvMax.x, uvMin.y));
            vh.AddTriangle(first, first + 1, first + 2);
            vh.AddTriangle(first + 2, first + 3, first);
        }
    }

    private (Vector2 Min, Vector2 Max) UvRect()
    {
        if (m_Sprite is { IsDestroyed: false } s)
        {
            var outer = SpriteUtility.GetOuterUV(s);
            return (new Vector2(outer.x, outer.y), new Vector2(outer.z, outer.w));
        }

        return (Vector2.zero, Vector2.one);
    }
}
