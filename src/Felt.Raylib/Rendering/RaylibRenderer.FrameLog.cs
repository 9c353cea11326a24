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
        private UIVertex[] _vertices = new UIVertex[4096];
        private int[] _indices = new int[6144];

        public List<Step> Steps { get; } = new();

        public int VertexCount { get; private set; }

        public int IndexCount { get; private set; }

        public Color32 Clear { get; private set; }

        public int Width { get; private set; }

        public int Height { get; private set; }

        public System.Numerics.Vector2 StartTranslation { get; private set; }

        public ReadOnlySpan<UIVertex> Vertices => _vertices.AsSpan(0, VertexCount);

        public ReadOnlySpan<int> Indices => _indices.AsSpan(0, IndexCount);

        public void Reset(Color32 clear, int width, int height, System.Numerics.Vector2 translation)
        {
            Steps.Clear();
            VertexCount = IndexCount = 0;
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

            Steps.Add(new Step(StepKind.Translation, 0, 0, 0, null, translation, 0, 0, 0));
        }

        public Step AddMesh(uint textureId, int textureInstance, int textureVersion, ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> quadIndices)
        {
            if (VertexCount + vertices.Length > _vertices.Length)
            {
                Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, VertexCount + vertices.Length));
            }

            if (IndexCount + quadIndices.Length > _indices.Length)
            {
                Array.Resize(ref _indices, Math.Max(_indices.Length * 2, IndexCount + quadIndices.Length));
            }

            vertices.CopyTo(_vertices.AsSpan(VertexCount));
            quadIndices.CopyTo(_indices.AsSpan(IndexCount));
            var step = new Step(StepKind.Mesh, textureId, textureInstance, textureVersion, null, default, VertexCount, IndexCount, quadIndices.Length);
            VertexCount += vertices.Length;
            IndexCount += quadIndices.Length;
            Steps.Add(step);
            return step;
        }

        public bool SameAs(FrameLog other) =>
            Width == other.Width && Height == other.Height && Clear.Equals(other.Clear) && StartTranslation == other.StartTranslation
            && CollectionsMarshal.AsSpan(Steps).SequenceEqual(CollectionsMarshal.AsSpan(other.Steps))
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

    /// <summary>A mesh (its texture, and where its vertices and quad corners are in the log), a
    /// scissor, shake or blend mode change.</summary>
    private readonly record struct Step(
        StepKind Kind,
        uint TextureId,
        int TextureInstance,
        int TextureVersion,
        RectInt? Scissor,
        System.Numerics.Vector2 Translation,
        int VertexStart,
        int IndexStart,
        int IndexCount,
        BlendMode Blend = BlendMode.Normal);
}
