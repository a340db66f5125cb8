using Engine.Assets;
using Engine.Drawing;
using Engine.Input;
using Engine.Platform;

namespace Engine.Frame;

/// <summary>What a player is built from: its clock, devices, folders and the platform it reports.</summary>
public sealed record PlayerOptions
{
    public IClock Clock { get; init; } = new SystemClock();

    public IDrawingBackend Drawing { get; init; } = new NullDrawingBackend();

    public IInputSource Input { get; init; } = new NullInputSource();

    /// <summary>Writable folder for player data (stored preferences, updates).</summary>
    public required string PersistentDataPath { get; init; }

    /// <summary>The program's read-only content folder (built-in resources and packaged data).</summary>
    public string ContentPath { get; init; } = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// The built-in resources, when they were opened before the player (to load some of them while the
    /// window opens); null opens those of <see cref="ContentPath"/>.
    /// </summary>
    public ResourceStore? Resources { get; init; }

    public RuntimePlatform Platform { get; init; } = System.OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : System.OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;

    public bool IsEditor { get; init; }

    public SystemLanguage SystemLanguage { get; init; } = SystemLanguageReader.FromCulture(System.Globalization.CultureInfo.CurrentUICulture);

    public string Version { get; init; } = "1.0.0";

    public string Identifier { get; init; } = "com.example.shell";

    /// <summary>The device model the player reports; null for the machine's own.</summary>
    public string? DeviceModel { get; init; }

    /// <summary>The operating-system text the player reports; null for the runtime's own.</summary>
    public string? OperatingSystem { get; init; }
}
