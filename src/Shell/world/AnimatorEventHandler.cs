namespace Shell.World;

/// <summary>A handler of an animation event's text; scripts hand Lua functions over as these.</summary>
public delegate void AnimatorEventHandler(string str);
