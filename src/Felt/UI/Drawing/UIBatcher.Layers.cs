namespace Felt.UI;

/// <summary>
/// Layers: each piece goes one layer above the highest piece of another kind that it overlaps and
/// was drawn before it, and no lower than the pieces of its own kind it overlaps; pieces then go out
/// by layer, kind and draw order. So whatever overlaps still draws in its order, and what does not
/// may join an earlier batch. Earlier pieces are found through a coarse screen grid; a cell that
/// holds one kind only answers without looking at its pieces one by one.
/// </summary>
internal sealed partial class UIBatcher
{
    private const int CellSize = 64;
    private const int GridColumns = 64;
    private const int GridRows = 64;
    private const int PieceBits = 24;
    private const int KeyBits = 20;
    private const ulong PieceMask = (1UL << PieceBits) - 1;
    private const int MaxLayer = (1 << (64 - PieceBits - KeyBits)) - 1;

    /// <summary>Pieces drawn so far in each cell, as indices; only read where kinds are mixed.</summary>
    private readonly List<int>[] _cellPieces = CreateCells();
    private readonly Cell[] _cells = new Cell[GridColumns * GridRows];
    private readonly List<int> _usedCells = new();

    private void PlaceInLayers()
    {
        if (_order.Length < _pieceCount)
        {
            Array.Resize(ref _order, Math.Max(_order.Length * 2, _pieceCount));
        }

        // With one kind only, nothing has to go above anything: every piece stays in layer 0, in order.
        var oneKind = _keyTextures.Count <= 1;
        var sorted = true;
        ulong previous = 0;
        for (var i = 0; i < _pieceCount; i++)
        {
            ref var piece = ref _pieces[i];
            piece.Layer = oneKind ? 0 : LayerOf(i);
            var order = ((ulong)piece.Layer << (PieceBits + KeyBits)) | ((ulong)piece.Key << PieceBits) | (uint)i;
            sorted &= order >= previous;
            previous = order;
            _order[i] = order;
        }

        if (!sorted)
        {
            Array.Sort(_order, 0, _pieceCount);
        }

        foreach (var c in _usedCells)
        {
            _cells[c] = default;
            _cellPieces[c].Clear();
        }

        _usedCells.Clear();
    }

    /// <summary>The piece's layer, worked out from the pieces before it; then it joins the cells it covers.</summary>
    private int LayerOf(int index)
    {
        ref readonly var piece = ref _pieces[index];
        var (x0, y0, x1, y1) = CellsOf(piece);
        var layer = 0;
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                ref readonly var cell = ref _cells[(y * GridColumns) + x];
                if (cell.Count == 0)
                {
                    continue;
                }

                if (cell.Mixed == false && cell.Key == piece.Key)
                {
                    // Only its own kind here: it need not go higher than any of them.
                    layer = Math.Max(layer, cell.TopLayer);
                    continue;
                }

                foreach (var j in _cellPieces[(y * GridColumns) + x])
                {
                    ref readonly var other = ref _pieces[j];
                    if (piece.Overlaps(other))
                    {
                        layer = Math.Max(layer, other.Layer + (other.Key == piece.Key ? 0 : 1));
                    }
                }
            }
        }

        layer = Math.Min(layer, MaxLayer);
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var c = (y * GridColumns) + x;
                ref var cell = ref _cells[c];
                if (cell.Count == 0)
                {
                    _usedCells.Add(c);
                    cell.Key = piece.Key;
                }
                else if (cell.Key != piece.Key)
                {
                    cell.Mixed = true;
                }

                cell.Count++;
                cell.TopLayer = Math.Max(cell.TopLayer, layer);
                _cellPieces[c].Add(index);
            }
        }

        return layer;
    }

    private static (int X0, int Y0, int X1, int Y1) CellsOf(in Piece p) =>
        (CellIndex(p.MinX, GridColumns), CellIndex(p.MinY, GridRows), CellIndex(p.MaxX, GridColumns), CellIndex(p.MaxY, GridRows));

    /// <summary>Off-screen pieces share the border cells, which keeps them correct, only slower.</summary>
    private static int CellIndex(float coordinate, int cells)
    {
        if (!(coordinate > 0f))
        {
            return 0;
        }

        return (int)Math.Min(cells - 1, coordinate / CellSize);
    }

    private static List<int>[] CreateCells()
    {
        var cells = new List<int>[GridColumns * GridRows];
        for (var i = 0; i < cells.Length; i++)
        {
            cells[i] = new List<int>();
        }

        return cells;
    }

    private struct Cell
    {
        public int Count;
        public int Key;
        public bool Mixed;
        public int TopLayer;
    }
}
