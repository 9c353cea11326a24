using Felt;

namespace Felt.Raylib;

/// <summary>A texture's place in an atlas page: the page, its pixels there (border excluded) and
/// the texture version they were copied from (-1 before the first copy).</summary>
internal readonly record struct AtlasSlot(int Page, RectInt Rect, int Version);
