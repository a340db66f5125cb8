namespace Shell.UI;

/// <summary>Told of a character a field refused, as its UTF-16 code; scripts hand Lua functions over as these.</summary>
public delegate void RefusedCharacterHandler(int character);
