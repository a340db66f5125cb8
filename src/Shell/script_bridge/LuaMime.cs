using KeraLua;
using LuaState = KeraLua.Lua;

namespace Shell.ScriptBridge;

/// <summary>
/// The Base64 filters of "mime.core": b64(C [, D]) and unb64(C [, D]) answer the encoding of the
/// longest part of C..D that can be done unambiguously and the bytes left over; without D everything
/// is done (padded). Strings are handled as bytes. Never raises a Lua error.
/// </summary>
internal static class LuaMime
{
    internal static int B64(IntPtr state) => Filter(state, Encode);

    internal static int UnB64(IntPtr state) => Filter(state, Decode);

    private static int Filter(IntPtr state, Func<byte[], bool, (byte[] Done, byte[]? Remainder)> step)
    {
        var lua = LuaState.FromIntPtr(state);
        try
        {
            if (lua.Type(1) is LuaType.Nil or LuaType.None)
            {
                lua.PushNil();
                lua.PushNil();
                return 2;
            }

            var chunk = lua.ToBuffer(1, false) ?? [];
            var last = lua.Type(2) is LuaType.Nil or LuaType.None;
            var input = last ? chunk : [.. chunk, .. lua.ToBuffer(2, false) ?? []];
            var (done, rest) = step(input, last);
            lua.PushBuffer(done);
            if (rest == null)
            {
                lua.PushNil();
            }
            else
            {
                lua.PushBuffer(rest);
            }
        }
        catch (Exception)
        {
            lua.PushNil();
            lua.PushNil();
        }

        return 2;
    }

    private static (byte[] Done, byte[]? Remainder) Encode(byte[] input, bool last)
    {
        var whole = last ? input.Length : input.Length - (input.Length % 3);
        var text = Convert.ToBase64String(input, 0, whole);
        return (System.Text.Encoding.ASCII.GetBytes(text), last ? null : input[whole..]);
    }

    private static (byte[] Done, byte[]? Remainder) Decode(byte[] input, bool last)
    {
        // Characters outside the alphabet (line breaks, for one) are skipped, as the filter does.
        var clean = input.Where(b => b is (>= (byte)'A' and <= (byte)'Z') or (>= (byte)'a' and <= (byte)'z') or (>= (byte)'0' and <= (byte)'9') or (byte)'+' or (byte)'/' or (byte)'=').ToArray();
        var whole = clean.Length - (clean.Length % 4);
        var done = Convert.FromBase64String(System.Text.Encoding.ASCII.GetString(clean, 0, whole));
        if (last)
        {
            return (done, null);
        }

        return (done, clean[whole..]);
    }
}
