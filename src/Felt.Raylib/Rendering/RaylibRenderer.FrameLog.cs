using System.Runtime.InteropServices;
using Felt;
using Felt.Rendering;

namespace Felt.Raylib;

public sealed partial class RaylibRenderer
{
    /// <summary>One frame as the engine asked for it: clear colour, scissor, shake and blend changes and
    /// meshes, in order, with copies of their vertices. Two equal logs draw the same picture.</summary>
    private sealed class FrameLog
    {
        // 16-bit indices reach this many vertices from their segment's first one.
        private const int SegmentVertices = ushort.MaxValue + 1;

        private UIVertex[] _vertices = new UIVertex[4096];
        private ushort[] _indices = new ushort[6144];
        private int _segmentBase;

        public List<Step> Steps { get; } = new();

        /// <summary>Each mesh's texture and its version: a texture redrawn in place changes the picture
        /// though nothing else in the log does.</summary>
        public List<(int Instance, int Version)> Sources { get; } = new();

        /// <summary>Indexed draws the log takes.</summary>
        public int DrawCount { get; private set; }

        public int VertexCount { get; private set; }

        public int IndexCount { get; private set; }

        public Color32 Clear { get; private set; }

        public int Width { get; private set; }

        public int Height { get; private set; }

        public System.Numerics.Vector2 StartTranslation { get; private set; }

        public ReadOnlySpan<UIVertex> Vertices => _vertices.AsSpan(0, VertexCount);

        public ReadOnlySpan<ushort> Indices => _indices.AsSpan(0, IndexCount);

        public void Reset(Color32 clear, int width, int height, System.Numerics.Vector2 translation)
        {
            Steps.Clear();
            Sources.Clear();
            DrawCount = 0;
            VertexCount = IndexCount = _segmentBase = 0;
            Clear = clear;
            Width = width;
            Height = height;
            StartTranslation = translation;
        }

        public void Add(in Step step) => Steps.Add(step);

        /// <summary>A shake set before anything is drawn is the frame's starting shake, so frames
        /// that differ only in when it was set compare equal.</summary>
        public void Translate(System.Numerics.Vector2 translation)
        {
            if (Steps.TrueForAll(static s => s.Kind != StepKind.Mesh))
            {
                StartTranslation = translation;
                Steps.RemoveAll(static s => s.Kind == StepKind.Translation);
                return;
            }

            Steps.Add(new Step(StepKind.Translation, 0, null, translation, 0, 0, 0));
        }

        /// <summary>Notes a mesh: its vertices are copied, its triangles' indices turned into 16-bit
        /// ones counted from a segment's first vertex. A mesh that fits a segment stays in one run;
        /// a bigger one is cut into runs of triangles whose corners lie within one segment.</summary>
        public void AddMesh(uint textureId, int textureInstance, int textureVersion, ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, System.Numerics.Vector4? uvMap)
        {
            Sources.Add((textureInstance, textureVersion));
            if (VertexCount + vertices.Length > _vertices.Length)
            {
                Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, VertexCount + vertices.Length));
            }

            if (IndexCount + indices.Length > _indices.Length)
            {
                Array.Resize(ref _indices, Math.Max(_indices.Length * 2, IndexCount + indices.Length));
            }

            var start = VertexCount;
            var copy = _vertices.AsSpan(start, vertices.Length);
            vertices.CopyTo(copy);
            if (uvMap is { } m)
            {
                // Into the texture's place in an atlas page: u' = x + u·width, v' = y + v·height.
                foreach (ref var v in copy)
                {
                    v.uv0 = new Vector2(m.Y + (v.uv0.x * m.X), m.W + (v.uv0.y * m.Z));
                }
            }

            VertexCount += vertices.Length;
            if (vertices.Length <= SegmentVertices)
            {
                if (start + vertices.Length - _segmentBase > SegmentVertices)
                {
                    _segmentBase = start;
                }

                AddRun(textureId, indices, start - _segmentBase);
                return;
            }

            for (var t = 0; t < indices.Length;)
            {
                int min = int.MaxValue, max = -1, end = t;
                while (end < indices.Length)
                {
                    var lo = Math.Min(min, Math.Min(indices[end], Math.Min(indices[end + 1], indices[end + 2])));
                    var hi = Math.Max(max, Math.Max(indices[end], Math.Max(indices[end + 1], indices[end + 2])));
                    if (hi - lo >= SegmentVertices)
                    {
                        break;
                    }

                    (min, max, end) = (lo, hi, end + 3);
                }

                if (end == t)
                {
                    // One triangle wider than a segment: its corners are copied next to each other.
                    AddLoneTriangle(textureId, vertices, indices.Slice(t, 3));
                    t += 3;
                    continue;
                }

                _segmentBase = start + min;
                AddRun(textureId, indices[t..end], -min);
                t = end;
            }
        }

        private void AddLoneTriangle(uint textureId, ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> corners)
        {
            if (VertexCount + 3 > _vertices.Length)
            {
                Array.Resize(ref _vertices, _vertices.Length * 2);
            }

            _segmentBase = VertexCount;
            for (var i = 0; i < 3; i++)
            {
                _vertices[VertexCount++] = vertices[corners[i]];
            }

            AddRun(textureId, [0, 1, 2], 0);
        }

        private void AddRun(uint textureId, ReadOnlySpan<int> indices, int offset)
        {
            var target = _indices.AsSpan(IndexCount, indices.Length);
            for (var i = 0; i < indices.Length; i++)
            {
                target[i] = (ushort)(indices[i] + offset);
            }

            // Right after a run of the same texture and segment (nothing in between): one draw takes both.
            if (Steps.Count > 0 && Steps[^1] is { Kind: StepKind.Mesh } last && last.TextureId == textureId
                && last.VertexStart == _segmentBase && last.IndexStart + last.IndexCount == IndexCount)
            {
                Steps[^1] = last with { IndexCount = last.IndexCount + indices.Length };
            }
            else
            {
                Steps.Add(new Step(StepKind.Mesh, textureId, null, default, _segmentBase, IndexCount, indices.Length));
                DrawCount++;
            }

            IndexCount += indices.Length;
        }

        public bool SameAs(FrameLog other) =>
            Width == other.Width && Height == other.Height && Clear.Equals(other.Clear) && StartTranslation == other.StartTranslation
            && CollectionsMarshal.AsSpan(Steps).SequenceEqual(CollectionsMarshal.AsSpan(other.Steps))
            && CollectionsMarshal.AsSpan(Sources).SequenceEqual(CollectionsMarshal.AsSpan(other.Sources))
            && MemoryMarshal.AsBytes(Vertices).SequenceEqual(MemoryMarshal.AsBytes(other.Vertices))
            && Indices.SequenceEqual(other.Indices);
    }

    private enum StepKind
    {
        Mesh,
        Scissor,
        Translation,
        Blend,
    }

    /// <summary>A run of triangles of one texture (the first vertex its indices count from, where
    /// its indices are in the log), a scissor, shake or blend mode change.</summary>
    private readonly record struct Step(
        StepKind Kind,
        uint TextureId,
        RectInt? Scissor,
        System.Numerics.Vector2 Translation,
        int VertexStart,
        int IndexStart,
        int IndexCount,
        BlendMode Blend = BlendMode.Normal);
}
