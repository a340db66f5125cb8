/*
 * Converts between Lua stack values and JSON through two native functions that Lua calls, Encode
 * and Decode, each returning two results. Encode walks the value recursively through Write and
 * WriteTable into a memory stream, whose bytes reach Lua only if the whole walk succeeds. Decode
 * moves a UTF-8 reader over the text while Push builds the matching Lua value on the stack. The
 * only state shared between calls is the registry slot of the array metatable, so
 * SetEmptyArrayMetatable has to run before an empty table carrying that metatable can encode as an
 * array.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace Shell.ScriptBridge;

/// <summary>
/// The native half of "cjson": encodes a Lua value to JSON text and decodes JSON text to Lua values,
/// working on the Lua stack so integers stay integers and strings stay bytes. It never raises a Lua
/// error itself (that would unwind through managed frames): it answers (true, value) or (false, message)
/// and the Lua half raises.
/// </summary>
internal sealed class LuaJson
{
    /// <summary>The marker value that encodes as an empty array.</summary>
    internal static readonly IntPtr EmptyArray = 1;

    /// <summary>
    /// Limits both directions: the reader rejects deeper text, and the encoder accepts 1000 nested
    /// tables but throws at the 1001st. A table that contains itself ends at this limit instead of
    /// recursing without end.
    /// </summary>
    private const int MaxDepth = 1000;
    /// <summary>
    /// Registry slot of the marker metatable; the registry reference also keeps that table from
    /// being collected.
    /// </summary>
    private int _emptyArrayMetatable;

    /// <summary>Remembers the table that marks tables as arrays; it sits on top of the stack and stays there.</summary>
    internal void SetEmptyArrayMetatable(LuaState lua)
    {
        // Ref pops what it stores, so a copy is handed over and the caller still finds its table
        // on top.
        lua.PushCopy(-1);
        _emptyArrayMetatable = lua.Ref(LuaRegistry.Index);
    }

    /// <summary>
    /// Encodes the first argument; a call without arguments gives "null", because the missing value
    /// has type None.
    /// </summary>
    internal int Encode(IntPtr state)
    {
        var lua = LuaState.FromIntPtr(state);
        try
        {
            var output = new MemoryStream();
            Write(lua, 1, output, 0);
            lua.PushBoolean(true);
            lua.PushBuffer(output.ToArray());
        }
        catch (Exception e)
        {
            // A failed walk can leave keys and values on the stack. They do no harm, since Lua
            // takes only the top two values as the results.
            lua.PushBoolean(false);
            lua.PushString(e is EncodeException ? e.Message : "cjson.encode: " + e.Message);
        }

        return 2;
    }

    internal int Decode(IntPtr state)
    {
        var lua = LuaState.FromIntPtr(state);
        var top = lua.GetTop();
        try
        {
            var bytes = lua.Type(1) == LuaType.String ? lua.ToBuffer(1, false) : throw new JsonException("expected a string");
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = MaxDepth });
            if (!reader.Read())
            {
                throw new JsonException("no JSON value in the text");
            }

            // Leaves one finished value on the stack and the reader on that value's last token.
            Push(lua, ref reader);
            // The second read has to find the end of the text; without it, "1 2" would decode as
            // 1.
            if (reader.Read())
            {
                throw new JsonException("text after the JSON value");
            }

            lua.PushBoolean(true);
            // The value was pushed before the flag, so this turns (value, true) into (true,
            // value).
            lua.Rotate(-2, 1);
        }
        catch (Exception e)
        {
            // Drops any half-built tables and keys before the failure pair is pushed.
            lua.SetTop(top);
            lua.PushBoolean(false);
            lua.PushString("cjson.decode: " + e.Message);
        }

        return 2;
    }

    /// <summary>
    /// Expects the reader on the first token of a value and pushes exactly one Lua value, which the
    /// table cases rely on for their fixed negative indexes. The reader is a struct passed by
    /// reference so that nested calls advance the same position.
    /// </summary>
    private static void Push(LuaState lua, ref Utf8JsonReader reader)
    {
        // Each level needs room for its table, a key and a value; Lua does not grow the stack by
        // itself for native code.
        if (!lua.CheckStack(4))
        {
            throw new JsonException("nesting too deep for the Lua stack");
        }

        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                lua.NewTable();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    lua.PushBuffer(Encoding.UTF8.GetBytes(reader.GetString()!));
                    reader.Read();
                    Push(lua, ref reader);
                    // Pops the key and value into the table at -3. A repeated key overwrites the
                    // earlier value, so {"a":1,"a":2} gives a = 2.
                    lua.RawSet(-3);
                }

                break;
            case JsonTokenType.StartArray:
                // The table gets no metatable, so an empty JSON array that is decoded and encoded
                // again comes out as {}.
                lua.NewTable();
                var index = 1L;
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    Push(lua, ref reader);
                    lua.RawSetInteger(-2, index++);
                }

                break;
            case JsonTokenType.String:
                lua.PushBuffer(Encoding.UTF8.GetBytes(reader.GetString()!));
                break;
            case JsonTokenType.Number:
                // Whole numbers written without fraction or exponent stay integers, as Lua 5.4 scripts expect.
                if (reader.ValueSpan.IndexOfAny((byte)'.', (byte)'e', (byte)'E') < 0 && reader.TryGetInt64(out var whole))
                {
                    lua.PushInteger(whole);
                }
                else
                {
                    // Takes 1.0 and 1e3, and also whole numbers outside the 64-bit range, such as
                    // 9223372036854775808, which become floats.
                    lua.PushNumber(reader.GetDouble());
                }

                break;
            case JsonTokenType.True:
                lua.PushBoolean(true);
                break;
            case JsonTokenType.False:
                lua.PushBoolean(false);
                break;
            default:
                // JSON null becomes a null light userdata, because storing nil would remove the
                // key from the table or leave a hole in the array. Write turns the same value back
                // into null.
                lua.PushLightUserData(IntPtr.Zero);
                break;
        }
    }

    private static void WriteNumber(LuaState lua, int index, Stream output)
    {
        // Tests how Lua stores the number, not its value: 3 takes this path with all its digits,
        // while 3.0 goes through FormatFloat and also prints as 3.
        if (lua.IsInteger(index))
        {
            WriteAscii(output, lua.ToInteger(index).ToString(CultureInfo.InvariantCulture));
            return;
        }

        var value = lua.ToNumber(index);
        if (double.IsNaN(value) || double.IsInfinity(value))
        {
            throw new EncodeException("Cannot serialise number: must not be NaN or Infinity");
        }

        WriteAscii(output, FormatFloat(value));
    }

    /// <summary>Fourteen significant digits, like the C library's "%.14g".</summary>
    private static string FormatFloat(double value) => value.ToString("G14", CultureInfo.InvariantCulture).Replace("E", "e", StringComparison.Ordinal);

    /// <summary>
    /// Keeps only the low byte of each character, so callers may pass nothing but ASCII.
    /// </summary>
    private static void WriteAscii(Stream output, string text)
    {
        foreach (var c in text)
        {
            output.WriteByte((byte)c);
        }
    }

    private static void WriteString(Stream output, byte[] bytes)
    {
        output.WriteByte((byte)'"');
        foreach (var b in bytes)
        {
            switch (b)
            {
                case (byte)'"': WriteAscii(output, "\\\""); break;
                case (byte)'\\': WriteAscii(output, "\\\\"); break;
                case (byte)'/': WriteAscii(output, "\\/"); break;
                case (byte)'\b': WriteAscii(output, "\\b"); break;
                case (byte)'\f': WriteAscii(output, "\\f"); break;
                case (byte)'\n': WriteAscii(output, "\\n"); break;
                case (byte)'\r': WriteAscii(output, "\\r"); break;
                case (byte)'\t': WriteAscii(output, "\\t"); break;
                case < 0x20: WriteAscii(output, "\\u" + b.ToString("x4", CultureInfo.InvariantCulture)); break;
                default: output.WriteByte(b); break;
            }
        }

        output.WriteByte((byte)'"');
    }

    /// <summary>
    /// The index must be positive, because WriteTable pushes onto the stack and a negative index
    /// would then point at another value. Each call leaves the stack height as it found it unless
    /// it throws.
    /// </summary>
    private void Write(LuaState lua, int index, Stream output, int depth)
    {
        switch (lua.Type(index))
        {
            case LuaType.Nil:
            case LuaType.None:
                WriteAscii(output, "null");
                break;
            case LuaType.Boolean:
                WriteAscii(output, lua.ToBoolean(index) ? "true" : "false");
                break;
            case LuaType.Number:
                WriteNumber(lua, index, output);
                break;
            case LuaType.String:
                WriteString(output, lua.ToBuffer(index, false));
                break;
            case LuaType.LightUserData when lua.ToUserData(index) == IntPtr.Zero:
                WriteAscii(output, "null");
                break;
            case LuaType.LightUserData when lua.ToUserData(index) == EmptyArray:
                WriteAscii(output, "[]");
                break;
            case LuaType.Table:
                WriteTable(lua, index, output, depth + 1);
                break;
            default:
                throw new EncodeException("Cannot serialise " + lua.TypeName(lua.Type(index)) + ": type not supported");
        }
    }

    private void WriteTable(LuaState lua, int index, Stream output, int depth)
    {
        if (depth > MaxDepth || !lua.CheckStack(6))
        {
            throw new EncodeException("Cannot serialise, excessive nesting (" + depth + ")");
        }

        // Array when every key is a positive integer; cjson's rule for sparse ones: holes are
        // written as null unless the array is mostly holes.
        long count = 0, max = 0;
        var isArray = true;
        // This first pass only classifies the keys. Next takes the previous key from the top and
        // replaces it with a key and value, so each round pops the value alone; the last call
        // removes the key and leaves the stack balanced.
        lua.PushNil();
        while (lua.Next(index))
        {
            count++;
            if (lua.Type(-2) == LuaType.Number && lua.IsInteger(-2) && lua.ToInteger(-2) >= 1)
            {
                max = Math.Max(max, lua.ToInteger(-2));
            }
            else
            {
                isArray = false;
            }

            lua.Pop(1);
        }

        if (count == 0)
        {
            // The metatable counts only for an empty table; one with entries is judged by its
            // keys.
            WriteAscii(output, HasEmptyArrayMetatable(lua, index) ? "[]" : "{}");
            return;
        }

        if (isArray)
        {
            // Keys 1, 2 and 11 fail, as 11 is above both 3 * 2 and 10. Keys 1 and 10 pass and are
            // written with eight nulls between them. Without the check, a single huge key would
            // produce a huge run of nulls.
            if (max > count * 2 && max > 10)
            {
                throw new EncodeException("Cannot serialise table: excessively sparse array");
            }

            output.WriteByte((byte)'[');
            for (long i = 1; i <= max; i++)
            {
                if (i > 1)
                {
                    output.WriteByte((byte)',');
                }

                // A raw read, like the traversal, so __index is not consulted; a hole pushes nil,
                // which Write turns into null.
                lua.RawGetInteger(index, i);
                Write(lua, lua.GetTop(), output, depth);
                lua.Pop(1);
            }

            output.WriteByte((byte)']');
            return;
        }

        output.WriteByte((byte)'{');
        var first = true;
        lua.PushNil();
        while (lua.Next(index))
        {
            if (!first)
            {
                output.WriteByte((byte)',');
            }

            first = false;
            var keyType = lua.Type(-2);
            if (keyType == LuaType.String)
            {
                WriteString(output, lua.ToBuffer(-2, false));
            }
            else if (keyType == LuaType.Number)
            {
                // A copy, because converting the key in place would break the traversal.
                lua.PushCopy(-2);
                // Number keys become JSON strings: in a table that also has a string key, 1 is
                // written as "1" and 1.5 as "1.5".
                var key = lua.IsInteger(-1) ? lua.ToInteger(-1).ToString(CultureInfo.InvariantCulture) : FormatFloat(lua.ToNumber(-1));
                lua.Pop(1);
                WriteString(output, Encoding.ASCII.GetBytes(key));
            }
            else
            {
                throw new EncodeException("Cannot serialise table: table key must be a number or string");
            }

            output.WriteByte((byte)':');
            Write(lua, lua.GetTop(), output, depth);
            lua.Pop(1);
        }

        output.WriteByte((byte)'}');
    }

    /// <summary>
    /// Compares by identity, without calling __eq. GetMetaTable pushes nothing when there is no
    /// metatable, so only the later path has two values to pop.
    /// </summary>
    private bool HasEmptyArrayMetatable(LuaState lua, int index)
    {
        if (!lua.GetMetaTable(index))
        {
            return false;
        }

        lua.RawGetInteger(LuaRegistry.Index, _emptyArrayMetatable);
        var same = lua.RawEqual(-1, -2);
        lua.Pop(2);
        return same;
    }

    /// <summary>
    /// Marks failures whose message Encode passes on unchanged; other exceptions get the
    /// "cjson.encode: " prefix.
    /// </summary>
    private sealed class EncodeException(string message) : Exception(message);
}
