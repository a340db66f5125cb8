namespace Engine.Platform;

/// <summary>The platform the program runs on.</summary>
public enum RuntimePlatform
{
    WindowsPlayer,
    WindowsEditor,
    OSXPlayer,
    OSXEditor,
    LinuxPlayer,
    LinuxEditor,
    Android,
    IPhonePlayer,
}
