using System.Buffers;
using System.Text.Json;
using KeraLua;

namespace Felt.Lua.Modules.Json;

/// <summary>
/// JSON text straight onto the Lua stack, without recursion: objects and arrays get their marker
/// metatables, integers stay integers, null becomes the module's null value.
/// </summary>
internal sealed class JsonDecoder(int objectMeta, int arrayMeta, int nullRef)
{
    public const int MaxDepth = 512;

    /// <summary>Pushes the decoded value, or returns an error "message (offset)" and pushes nothing.</summary>
    public string? Decode(LuaStack s, ReadOnlySpan<byte> json)
    {
        var top = s.Top;
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = MaxDepth });
        var counts = new Stack<long>();
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject:
                    case JsonTokenType.StartArray:
                        s.EnsureSpace(4);
                        s.NewTable();
                        s.PushRef(reader.TokenType == JsonTokenType.StartObject ? objectMeta : arrayMeta);
                        s.SetMetatable(-2);
                        counts.Push(0);
                        continue;
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray:
                        counts.Pop();
                        break;
                    case JsonTokenType.PropertyName:
                        PushString(s, ref reader);
                        continue;
                    case JsonTokenType.String:
                        PushString(s, ref reader);
                        break;
                    case JsonTokenType.Number:
                        PushNumber(s, ref reader);
                        break;
                    case JsonTokenType.True:
                        s.PushBoolean(true);
                        break;
                    case JsonTokenType.False:
                        s.PushBoolean(false);
                        break;
                    case JsonTokenType.Null:
                        s.PushRef(nullRef);
                        break;
                    default:
                        continue;
                }
                Store(s, counts);
            }
            return null;
        }
        catch (FormatException)
        {
            s.SetTop(top);
            return $"number out of range ({reader.BytesConsumed})";
        }
        catch (JsonException e)
        {
            s.SetTop(top);
            var message = e.Message;
            var cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
            return $"{(cut > 0 ? message[..cut] : message)} ({reader.BytesConsumed})";
        }
    }

    // A finished value sits on top: put it into its container, if it has one.
    private static void Store(LuaStack s, Stack<long> counts)
    {
        if (counts.Count == 0)
        {
            return;
        }
        // Object members have their key just below the value; array items do not.
        if (s.TypeAt(-2) == LuaType.Table)
        {
            var n = counts.Pop() + 1;
            counts.Push(n);
            s.RawSetInteger(-2, n);
        }
        else
        {
            s.RawSet(-3);
        }
    }

    private static void PushString(LuaStack s, ref Utf8JsonReader reader)
    {
        if (!reader.ValueIsEscaped)
        {
            s.PushBytes(reader.HasValueSequence ? reader.ValueSequence.ToArray() : reader.ValueSpan);
            return;
        }
        var max = reader.HasValueSequence ? (int)reader.ValueSequence.Length : reader.ValueSpan.Length;
        var buf = ArrayPool<byte>.Shared.Rent(max);
        try
        {
            var n = reader.CopyString(buf);
            s.PushBytes(buf.AsSpan(0, n));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buf);
        }
    }

    private static void PushNumber(LuaStack s, ref Utf8JsonReader reader)
    {
        ReadOnlySpan<byte> raw = reader.ValueSpan;
        var integral = raw.IndexOfAny(".eE"u8) < 0;
        if (integral && reader.TryGetInt64(out var l))
        {
            s.PushInteger(l);
        }
        else
        {
            var d = reader.GetDouble();
            s.PushNumber(double.IsFinite(d) ? d : throw new FormatException("number too big to be stored in double"));
        }
    }
}
