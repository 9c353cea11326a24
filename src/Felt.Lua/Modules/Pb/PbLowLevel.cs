using System.Globalization;
using System.Text;
using KeraLua;

namespace Felt.Lua.Modules.Pb;

/// <summary>The pb.buffer and pb.slice objects and pb.pack/pb.unpack.</summary>
internal sealed class PbLowLevel(ModuleObjects handles)
{
    public int BufferClass { get; set; }
    public int SliceClass { get; set; }

    public PbWriter? Buffer(LuaStack s, int idx) => handles.Get<PbWriter>(s, idx);

    public PbSlice? Slice(LuaStack s, int idx) => handles.Get<PbSlice>(s, idx);

    /// <summary>The bytes of a string, buffer or slice (what is left of its current view).</summary>
    public ReadOnlySpan<byte> BytesOf(LuaStack s, int idx, string function)
    {
        if (s.TypeAt(idx) == LuaType.String)
        {
            return s.ToBytes(idx);
        }
        if (Buffer(s, idx) is { } b)
        {
            return b.Written;
        }
        if (Slice(s, idx) is { } sl)
        {
            return sl.Data.AsSpan(sl.Current.Pos, sl.Remaining);
        }
        throw new InvalidOperationException($"bad argument #{idx} to '{function}' (string expected, got {s.TypeNameAt(idx)})");
    }

    public int BufferNew(LuaStack s)
    {
        var b = new PbWriter();
        Append(s, b, 1, "new");
        handles.Push(s, b, BufferClass);
        return 1;
    }

    public int BufferReset(LuaStack s)
    {
        PbWriter b = handles.Check<PbWriter>(s, 1, "pb.Buffer");
        b.Reset();
        Append(s, b, 2, "reset");
        s.SetTop(1);
        return 1;
    }

    public int BufferDelete(LuaStack s)
    {
        handles.Check<PbWriter>(s, 1, "pb.Buffer").Release();
        s.SetTop(1);
        return 1;
    }

    public int BufferLength(LuaStack s)
    {
        s.PushInteger(handles.Check<PbWriter>(s, 1, "pb.Buffer").Length);
        return 1;
    }

    public int BufferResult(LuaStack s)
    {
        PbWriter b = handles.Check<PbWriter>(s, 1, "pb.Buffer");
        var (i, j) = Range(s, 2, b.Length);
        s.PushBytes(b.Written[i..j]);
        return 1;
    }

    public int BufferToHex(LuaStack s)
    {
        if (s.TypeAt(1) == LuaType.String)
        {
            s.PushText(Hex(s.ToBytes(1)));
            return 1;
        }
        PbWriter b = handles.Check<PbWriter>(s, 1, "pb.Buffer");
        var (i, j) = Range(s, 2, b.Length);
        s.PushText(Hex(b.Written[i..j]));
        return 1;
    }

    public int BufferPack(LuaStack s)
    {
        PbWriter b = handles.Check<PbWriter>(s, 1, "pb.Buffer");
        PbPack.Pack(s, b, Format(s, 2), 3);
        s.SetTop(1);
        return 1;
    }

    public int BufferText(LuaStack s)
    {
        PbWriter b = handles.Check<PbWriter>(s, 1, "pb.Buffer");
        s.PushText(string.Create(CultureInfo.InvariantCulture, $"pb.Buffer: {b.GetHashCode():x8} ({b.Length} bytes)"));
        return 1;
    }

    public int Pack(LuaStack s)
    {
        var w = new PbWriter();
        PbPack.Pack(s, w, Format(s, 1), 2);
        s.PushBytes(w.Written);
        return 1;
    }

    public int Unpack(LuaStack s)
    {
        var data = BytesOf(s, 1, "unpack").ToArray();
        var pos = 0;
        return PbPack.Unpack(s, data, ref pos, Format(s, 2), 3);
    }

    public int SliceNew(LuaStack s)
    {
        var sl = new PbSlice();
        ResetSlice(s, sl, 1);
        handles.Push(s, sl, SliceClass);
        return 1;
    }

    public int SliceReset(LuaStack s)
    {
        PbSlice sl = handles.Check<PbSlice>(s, 1, "pb.Slice");
        ResetSlice(s, sl, 2);
        s.SetTop(1);
        return 1;
    }

    public int SliceDelete(LuaStack s)
    {
        handles.Check<PbSlice>(s, 1, "pb.Slice").Reset([], 0, 0);
        s.SetTop(1);
        return 1;
    }

    public int SliceLength(LuaStack s)
    {
        PbSlice sl = handles.Check<PbSlice>(s, 1, "pb.Slice");
        s.PushInteger(sl.Remaining);
        return 1;
    }

    public int SliceText(LuaStack s)
    {
        PbSlice sl = handles.Check<PbSlice>(s, 1, "pb.Slice");
        s.PushText(string.Create(CultureInfo.InvariantCulture, $"pb.Slice: {sl.GetHashCode():x8}{sl.Current.Pos + 1}[{sl.Current.Start + 1},{sl.Current.End}]"));
        return 1;
    }

    /// <summary>s:level() gives the depth; s:level(n) gives that level's position, start and end (1-based).</summary>
    public int SliceLevel(LuaStack s)
    {
        PbSlice sl = handles.Check<PbSlice>(s, 1, "pb.Slice");
        if (s.TypeAt(2) != LuaType.Number)
        {
            s.PushInteger(sl.Levels.Count);
            return 1;
        }
        var n = (int)s.ToInteger(2);
        n = n < 0 ? sl.Levels.Count + n + 1 : n;
        if (n < 1 || n > sl.Levels.Count)
        {
            return 0;
        }
        var (pos, start, end) = sl.Levels[n - 1];
        s.PushInteger(pos + 1);
        s.PushInteger(start + 1);
        s.PushInteger(end);
        return 3;
    }

    /// <summary>s:enter() enters the length-delimited value at the position; s:enter(i, j) a range of the view.</summary>
    public int SliceEnter(LuaStack s)
    {
        PbSlice sl = handles.Check<PbSlice>(s, 1, "pb.Slice");
        var (pos, start, end) = sl.Current;
        if (s.TypeAt(2) == LuaType.Number)
        {
            var (i, j) = Range(s, 2, end - start);
            sl.Levels.Add((start + i, start + i, start + j));
        }
        else
        {
            var r = new PbReader(sl.View) { Position = pos };
            ReadOnlySpan<byte> body;
            try
            {
                body = r.LengthDelimited();
            }
            catch (InvalidOperationException)
            {
                throw new InvalidOperationException($"bytes wireformat expected at offset {pos + 1}");
            }
            var bodyStart = r.Position - body.Length;
            sl.Current = (r.Position, start, end);
            sl.Levels.Add((bodyStart, bodyStart, r.Position));
        }
        s.SetTop(1);
        return 1;
    }

    public int SliceLeave(LuaStack s)
    {
        PbSlice sl = handles.Check<PbSlice>(s, 1, "pb.Slice");
        var n = s.TypeAt(2) == LuaType.Number ? (int)s.ToInteger(2) : 1;
        for (var k = 0; k < n && sl.Levels.Count > 1; k++)
        {
            sl.Levels.RemoveAt(sl.Levels.Count - 1);
        }
        s.SetTop(1);
        s.PushInteger(sl.Levels.Count);
        return 2;
    }

    public int SliceUnpack(LuaStack s)
    {
        PbSlice sl = handles.Check<PbSlice>(s, 1, "pb.Slice");
        var (pos, start, end) = sl.Current;
        var n = PbPack.Unpack(s, sl.View, ref pos, Format(s, 2), 3);
        sl.Current = (Math.Max(pos, start), start, end);
        return n;
    }

    private void ResetSlice(LuaStack s, PbSlice sl, int idx)
    {
        if (s.TypeAt(idx) is LuaType.None or LuaType.Nil)
        {
            sl.Reset([], 0, 0);
            return;
        }
        var data = BytesOf(s, idx, "new").ToArray();
        var (i, j) = Range(s, idx + 1, data.Length);
        sl.Reset(data, i, j);
    }

    private void Append(LuaStack s, PbWriter b, int from, string function)
    {
        for (var i = from; i <= s.Top; i++)
        {
            b.Raw(BytesOf(s, i, function));
        }
    }

    /// <summary>Lua-style 1-based inclusive [i, j] (negative counts from the end) as a 0-based [start, end).</summary>
    private static (int Start, int End) Range(LuaStack s, int idx, int length)
    {
        var i = s.TypeAt(idx) == LuaType.Number ? s.ToInteger(idx) : 1L;
        var j = s.TypeAt(idx + 1) == LuaType.Number ? s.ToInteger(idx + 1) : (long)length;
        i = i < 0 ? Math.Max(length + i + 1, 1) : Math.Max(i, 1);
        j = j < 0 ? length + j + 1 : Math.Min(j, length);
        return i > j ? (0, 0) : ((int)i - 1, (int)j);
    }

    private static string Format(LuaStack s, int idx) => s.TypeAt(idx) == LuaType.String
        ? s.ToText(idx)!
        : throw new InvalidOperationException($"bad argument #{idx} (format string expected, got {s.TypeNameAt(idx)})");

    public static string Hex(ReadOnlySpan<byte> b)
    {
        var sb = new StringBuilder(b.Length * 3);
        foreach (var x in b)
        {
            if (sb.Length > 0)
            {
                sb.Append(' ');
            }
            sb.Append(x.ToString("X2", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }
}
