using System.Text;
using KeraLua;

namespace Felt.Lua.Modules.Json;

/// <summary>
/// Lua values to JSON text; tables become arrays or objects by their marker, or by their keys. String
/// bytes pass through as they are (only quotes, backslashes and control characters are escaped), and
/// pretty output indents by four spaces.
/// </summary>
internal sealed class JsonEncoder(int nullRef)
{
    private readonly JsonOutput _out = new();
    private readonly StringBuilder _number = new();

    public bool Pretty { get; init; }
    public bool SortKeys { get; init; }
    public bool EmptyTableAsArray { get; init; }
    public int MaxDepth { get; init; } = 128;

    public ReadOnlySpan<byte> Encode(LuaStack s, int idx)
    {
        _out.Clear();
        Write(s, s.AbsIndex(idx), 0);
        return _out.Span;
    }

    private void Write(LuaStack s, int v, int depth)
    {
        switch (s.TypeAt(v))
        {
            case LuaType.Nil:
            case LuaType.None:
                _out.Ascii("null");
                return;
            case LuaType.Boolean:
                _out.Ascii(s.ToBoolean(v) ? "true" : "false");
                return;
            case LuaType.Number:
                WriteNumber(s, v);
                return;
            case LuaType.String:
                WriteString(s.ToBytes(v));
                return;
            case LuaType.Table:
                WriteTable(s, v, depth);
                return;
            case LuaType.Function:
                s.PushRef(nullRef);
                var isNull = s.RawEqual(v, -1);
                s.Pop(1);
                if (isNull)
                {
                    _out.Ascii("null");
                    return;
                }
                break;
        }
        throw new InvalidOperationException("unsupported value type : " + s.TypeNameAt(v));
    }

    private void WriteNumber(LuaStack s, int v)
    {
        _number.Clear();
        if (s.IsInteger(v))
        {
            _number.Append(s.ToInteger(v));
        }
        else
        {
            var d = s.ToNumber(v);
            if (!double.IsFinite(d))
            {
                throw new InvalidOperationException("unsupported number: " + Conversion.Conv.FormatNumber(d));
            }
            JsonNumber.Write(_number, d);
        }
        foreach (var chunk in _number.GetChunks())
        {
            _out.Ascii(chunk.Span);
        }
    }

    private void WriteString(ReadOnlySpan<byte> bytes)
    {
        _out.Byte((byte)'"');
        var run = 0;
        for (var i = 0; i < bytes.Length; i++)
        {
            var b = bytes[i];
            if (b >= 0x20 && b != '"' && b != '\\')
            {
                continue;
            }
            _out.Bytes(bytes[run..i]);
            run = i + 1;
            _out.Byte((byte)'\\');
            switch (b)
            {
                case (byte)'"': _out.Byte((byte)'"'); break;
                case (byte)'\\': _out.Byte((byte)'\\'); break;
                case 8: _out.Byte((byte)'b'); break;
                case 12: _out.Byte((byte)'f'); break;
                case 10: _out.Byte((byte)'n'); break;
                case 13: _out.Byte((byte)'r'); break;
                case 9: _out.Byte((byte)'t'); break;
                default:
                    _out.Ascii("u00");
                    _out.Byte((byte)"0123456789ABCDEF"[b >> 4]);
                    _out.Byte((byte)"0123456789ABCDEF"[b & 15]);
                    break;
            }
        }
        _out.Bytes(bytes[run..]);
        _out.Byte((byte)'"');
    }

    private void NewLine(int depth)
    {
        if (Pretty)
        {
            _out.Byte((byte)'\n');
            _out.Spaces(depth * 4);
        }
    }

    private void WriteTable(LuaStack s, int t, int depth)
    {
        if (depth >= MaxDepth)
        {
            throw new InvalidOperationException("nesting is too deep (more than " + MaxDepth + " levels; a table that contains itself?)");
        }
        s.EnsureSpace(6);
        var marked = Marker(s, t);
        var n = s.RawLength(t);
        var array = marked ?? (IsSequence(s, t, n) && (n > 0 || EmptyTableAsArray));
        if (array)
        {
            _out.Byte((byte)'[');
            for (long i = 1; i <= n; i++)
            {
                if (i > 1)
                {
                    _out.Byte((byte)',');
                }
                NewLine(depth + 1);
                s.RawGetInteger(t, i);
                Write(s, s.Top, depth + 1);
                s.Pop(1);
            }
            if (n > 0)
            {
                NewLine(depth);
            }
            _out.Byte((byte)']');
            return;
        }
        var keys = new List<(string Key, int Slot)>();
        var baseTop = s.Top;
        s.PushNil();
        while (s.Next(t))
        {
            s.Pop(1);
            s.EnsureSpace(4);
            keys.Add((KeyText(s, s.Top), keys.Count));
            s.PushCopy(-1);
        }
        // Each key is now on the stack once (the iteration copy was consumed by lua_next's end).
        if (SortKeys)
        {
            keys.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        }
        _out.Byte((byte)'{');
        var first = true;
        foreach (var (keyText, slot) in keys)
        {
            if (!first)
            {
                _out.Byte((byte)',');
            }
            first = false;
            NewLine(depth + 1);
            var key = baseTop + 1 + slot;
            if (s.TypeAt(key) == LuaType.String)
            {
                WriteString(s.ToBytes(key));
            }
            else
            {
                WriteString(Encoding.UTF8.GetBytes(keyText));
            }
            _out.Byte((byte)':');
            if (Pretty)
            {
                _out.Byte((byte)' ');
            }
            s.PushCopy(key);
            s.RawGet(t);
            Write(s, s.Top, depth + 1);
            s.Pop(1);
        }
        if (keys.Count > 0)
        {
            NewLine(depth);
        }
        _out.Byte((byte)'}');
        s.SetTop(baseTop);
    }

    private static string KeyText(LuaStack s, int k) => s.TypeAt(k) switch
    {
        LuaType.String => s.ToText(k)!,
        LuaType.Number => s.ToText(k)!,
        _ => throw new InvalidOperationException("unsupported key type : " + s.TypeNameAt(k)),
    };

    private static bool? Marker(LuaStack s, int t)
    {
        if (!s.GetMetatable(t))
        {
            return null;
        }
        s.PushText("__jsontype");
        s.RawGet(-2);
        var kind = s.TypeAt(-1) == LuaType.String ? s.ToText(-1) : null;
        s.Pop(2);
        return kind switch { "array" => true, "object" => false, _ => null };
    }

    private static bool IsSequence(LuaStack s, int t, long n)
    {
        long count = 0;
        s.PushNil();
        while (s.Next(t))
        {
            s.Pop(1);
            if (!s.IsInteger(-1) || s.ToInteger(-1) < 1 || s.ToInteger(-1) > n)
            {
                s.Pop(1);
                return false;
            }
            count++;
        }
        return count == n;
    }
}
