using System.Globalization;
using System.Text;
using KeraLua;

namespace Felt.Lua.Modules.Json;

/// <summary>
/// JSON text straight onto the Lua stack, without recursion: objects and arrays get their marker
/// metatables, integers stay integers, null becomes the module's null value. Errors are worded and
/// placed (byte offsets) as the scripts' library reports them; string bytes pass through unchecked.
/// </summary>
internal sealed class JsonDecoder(int objectMeta, int arrayMeta, int nullRef)
{
    private readonly int _objectMeta = objectMeta;
    private readonly int _arrayMeta = arrayMeta;
    private readonly int _nullRef = nullRef;

    public const int MaxDepth = 512;

    private const string Empty = "The document is empty.";
    private const string NotSingular = "The document root must not be followed by other values.";
    private const string InvalidValue = "Invalid value.";
    private const string MissName = "Missing a name for object member.";
    private const string MissColon = "Missing a colon after a name of object member.";
    private const string MissCommaOrCurly = "Missing a comma or '}' after an object member.";
    private const string MissCommaOrSquare = "Missing a comma or ']' after an array element.";
    private const string BadHex = "Incorrect hex digit after \\u escape in string.";
    private const string BadSurrogate = "The surrogate pair in string is invalid.";
    private const string BadEscape = "Invalid escape character in string.";
    private const string MissQuote = "Missing a closing quotation mark in string.";
    private const string BadEncoding = "Invalid encoding in string.";
    private const string TooBig = "Number too big to be stored in double.";
    private const string MissFraction = "Miss fraction part in number.";
    private const string MissExponent = "Miss exponent in number.";

    private sealed class Failure(string message, int offset) : Exception(message)
    {
        public int Offset { get; } = offset;
    }

    /// <summary>Pushes the decoded value, or returns an error "message (offset)" and pushes nothing.</summary>
    public string? Decode(LuaStack s, ReadOnlySpan<byte> json)
    {
        var top = s.Top;
        try
        {
            var p = new Parser(this, json);
            p.Document(s);
            return null;
        }
        catch (Failure f)
        {
            s.SetTop(top);
            return string.Create(CultureInfo.InvariantCulture, $"{f.Message} ({f.Offset})");
        }
    }

    private ref struct Parser(JsonDecoder owner, ReadOnlySpan<byte> json)
    {
        private readonly ReadOnlySpan<byte> _json = json;
        private int _at;
        private readonly StringBuilderLite _text = new();

        public void Document(LuaStack s)
        {
            SkipSpace();
            if (_at >= _json.Length)
            {
                throw new Failure(Empty, _at);
            }
            // Each open container: is it an array, and how many items it holds so far.
            var open = new Stack<(bool Array, long Count)>();
            while (true)
            {
                s.EnsureSpace(4);
                if (Value(s, open))
                {
                    continue;
                }
                // A value is complete: store it in its container; a container that closes is complete in turn.
                while (true)
                {
                    if (open.Count == 0)
                    {
                        SkipSpace();
                        if (_at < _json.Length)
                        {
                            throw new Failure(NotSingular, _at);
                        }
                        return;
                    }
                    var (array, count) = open.Pop();
                    count++;
                    if (array)
                    {
                        s.RawSetInteger(-2, count);
                    }
                    else
                    {
                        s.RawSet(-3);
                    }
                    SkipSpace();
                    var c = Peek();
                    if (c == ',')
                    {
                        _at++;
                        SkipSpace();
                        open.Push((array, count));
                        if (!array)
                        {
                            Key(s);
                        }
                        break;
                    }
                    if (c != (array ? ']' : '}'))
                    {
                        throw new Failure(array ? MissCommaOrSquare : MissCommaOrCurly, _at);
                    }
                    _at++;
                }
            }
        }

        /// <summary>Parses a value at the cursor; true when it opened a container whose first item comes next.</summary>
        private bool Value(LuaStack s, Stack<(bool Array, long Count)> open)
        {
            var c = Peek();
            switch (c)
            {
                case 'n': Literal("null"); s.PushRef(owner._nullRef); return false;
                case 't': Literal("true"); s.PushBoolean(true); return false;
                case 'f': Literal("false"); s.PushBoolean(false); return false;
                case '"': String(s); return false;
                case '[':
                case '{':
                    if (open.Count >= MaxDepth)
                    {
                        throw new Failure($"Nesting depth exceeds the limit of {MaxDepth}.", _at);
                    }
                    _at++;
                    var array = c == '[';
                    s.NewTable();
                    s.PushRef(array ? owner._arrayMeta : owner._objectMeta);
                    s.SetMetatable(-2);
                    SkipSpace();
                    if (Peek() == (array ? ']' : '}'))
                    {
                        _at++;
                        return false;
                    }
                    open.Push((array, 0));
                    if (!array)
                    {
                        Key(s);
                    }
                    return true;
                default:
                    if (c == '-' || c is >= '0' and <= '9')
                    {
                        Number(s);
                        return false;
                    }
                    throw new Failure(InvalidValue, _at);
            }
        }

        private void Key(LuaStack s)
        {
            if (Peek() != '"')
            {
                throw new Failure(MissName, _at);
            }
            String(s);
            SkipSpace();
            if (Peek() != ':')
            {
                throw new Failure(MissColon, _at);
            }
            _at++;
            SkipSpace();
        }

        private readonly int Peek() => _at < _json.Length ? _json[_at] : -1;

        private void SkipSpace()
        {
            while (_at < _json.Length && _json[_at] is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r')
            {
                _at++;
            }
        }

        // A broken literal is reported where it stops matching.
        private void Literal(string word)
        {
            foreach (var ch in word)
            {
                if (Peek() != ch)
                {
                    throw new Failure(InvalidValue, _at);
                }
                _at++;
            }
        }

        private void String(LuaStack s)
        {
            _at++;
            var runStart = _at;
            // Fast path: no escapes, the bytes go to Lua as they are.
            while (_at < _json.Length)
            {
                var b = _json[_at];
                if (b == '"')
                {
                    s.PushBytes(_json[runStart.._at]);
                    _at++;
                    return;
                }
                if (b == '\\' || b < 0x20)
                {
                    break;
                }
                _at++;
            }
            _text.Clear();
            _text.Append(_json[runStart.._at]);
            while (true)
            {
                if (_at >= _json.Length)
                {
                    throw new Failure(MissQuote, _at);
                }
                var b = _json[_at];
                if (b == '"')
                {
                    _at++;
                    s.PushBytes(_text.Span);
                    return;
                }
                if (b < 0x20)
                {
                    throw new Failure(b == 0 ? MissQuote : BadEncoding, _at);
                }
                if (b != '\\')
                {
                    _text.Append(b);
                    _at++;
                    continue;
                }
                var escape = _at;
                _at++;
                var e = Peek();
                _at++;
                switch (e)
                {
                    case '"': _text.Append((byte)'"'); break;
                    case '\\': _text.Append((byte)'\\'); break;
                    case '/': _text.Append((byte)'/'); break;
                    case 'b': _text.Append(8); break;
                    case 'f': _text.Append(12); break;
                    case 'n': _text.Append(10); break;
                    case 'r': _text.Append(13); break;
                    case 't': _text.Append(9); break;
                    case 'u':
                        var cp = Hex4(escape);
                        if (cp is >= 0xD800 and <= 0xDBFF)
                        {
                            if (Peek() != '\\' || _at + 1 >= _json.Length || _json[_at + 1] != 'u')
                            {
                                throw new Failure(BadSurrogate, escape);
                            }
                            _at += 2;
                            var low = Hex4(escape);
                            if (low is < 0xDC00 or > 0xDFFF)
                            {
                                throw new Failure(BadSurrogate, escape);
                            }
                            cp = 0x10000 + ((cp - 0xD800) << 10) + (low - 0xDC00);
                        }
                        else if (cp is >= 0xDC00 and <= 0xDFFF)
                        {
                            throw new Failure(BadSurrogate, escape);
                        }
                        _text.AppendCodePoint(cp);
                        break;
                    default:
                        throw new Failure(BadEscape, escape);
                }
            }
        }

        private int Hex4(int escape)
        {
            var v = 0;
            for (var i = 0; i < 4; i++)
            {
                var c = Peek();
                var d = c is >= '0' and <= '9' ? c - '0' : c is >= 'a' and <= 'f' ? c - 'a' + 10 : c is >= 'A' and <= 'F' ? c - 'A' + 10 : -1;
                if (d < 0)
                {
                    throw new Failure(BadHex, escape);
                }
                v = (v << 4) | d;
                _at++;
            }
            return v;
        }

        private void Number(LuaStack s)
        {
            var start = _at;
            if (Peek() == '-')
            {
                _at++;
            }
            if (Peek() == '0')
            {
                _at++;
            }
            else if (Peek() is >= '1' and <= '9')
            {
                while (Peek() is >= '0' and <= '9')
                {
                    _at++;
                }
            }
            else
            {
                throw new Failure(InvalidValue, _at);
            }
            var integral = true;
            if (Peek() == '.')
            {
                _at++;
                integral = false;
                if (Peek() is not (>= '0' and <= '9'))
                {
                    throw new Failure(MissFraction, _at);
                }
                while (Peek() is >= '0' and <= '9')
                {
                    _at++;
                }
            }
            if (Peek() is 'e' or 'E')
            {
                _at++;
                integral = false;
                if (Peek() is '+' or '-')
                {
                    _at++;
                }
                if (Peek() is not (>= '0' and <= '9'))
                {
                    throw new Failure(MissExponent, _at);
                }
                while (Peek() is >= '0' and <= '9')
                {
                    _at++;
                }
            }
            ReadOnlySpan<byte> text = _json[start.._at];
            if (integral && long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var l))
            {
                s.PushInteger(l);
                return;
            }
            var d = double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
            if (!double.IsFinite(d))
            {
                throw new Failure(TooBig, start);
            }
            s.PushNumber(d);
        }
    }

    /// <summary>A reusable byte builder for strings with escapes.</summary>
    private sealed class StringBuilderLite
    {
        private byte[] _buf = new byte[64];
        private int _n;

        public ReadOnlySpan<byte> Span => _buf.AsSpan(0, _n);

        public void Clear() => _n = 0;

        public void Append(byte b)
        {
            Ensure(1);
            _buf[_n++] = b;
        }

        public void Append(ReadOnlySpan<byte> bytes)
        {
            Ensure(bytes.Length);
            bytes.CopyTo(_buf.AsSpan(_n));
            _n += bytes.Length;
        }

        public void AppendCodePoint(int cp)
        {
            Span<byte> tmp = stackalloc byte[4];
            var n = new Rune(cp).EncodeToUtf8(tmp);
            Append(tmp[..n]);
        }

        private void Ensure(int more)
        {
            if (_n + more > _buf.Length)
            {
                Array.Resize(ref _buf, Math.Max(_buf.Length * 2, _n + more));
            }
        }
    }
}
