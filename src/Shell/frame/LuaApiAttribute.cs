namespace Shell.Frame;

/// <summary>
/// Marks a name the scripts use: on a type, the type's name and every public member of it; on a member,
/// that member. A marked name is frozen: the scripts arrive over the air and call it by name, so it
/// changes only together with them. Unmarked names are the shell's own.
/// </summary>
[AttributeUsage(
    AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum | AttributeTargets.Interface
        | AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Event,
    Inherited = false)]
public sealed class LuaApiAttribute : Attribute
{
}
