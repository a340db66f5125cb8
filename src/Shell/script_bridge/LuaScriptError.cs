namespace Shell.ScriptBridge;

/// <summary>An error raised by a Lua script; the message carries the Lua traceback.</summary>
public sealed class LuaScriptError(string message) : Exception(message);
