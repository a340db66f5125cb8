using System.Runtime.InteropServices;
using Engine.Frame;

namespace Engine.Platform;

/// <summary>Texts that describe the device and its operating system, as error reports carry them.</summary>
public static class SystemInfo
{
    // The machine's product name as its firmware reports it (Linux); read once, it does not change.
    private static readonly Lazy<string> FirmwareModel = new(ReadFirmwareModel);

    /// <summary>
    /// The device model: what the player's options name, otherwise the machine's maker and product as its
    /// firmware reports them, otherwise the processor architecture and operating-system family.
    /// </summary>
    public static string DeviceModel => Player.Current?.Options.DeviceModel ?? FirmwareModel.Value;

    /// <summary>The operating system with its version, as the player's options name it or the runtime reports it.</summary>
    public static string OperatingSystem => Player.Current?.Options.OperatingSystem ?? RuntimeInformation.OSDescription;

    private static string ReadFirmwareModel()
    {
        const string Folder = "/sys/devices/virtual/dmi/id/";
        var parts = new[] { "sys_vendor", "product_name" }
            .Select(name => Folder + name)
            .Where(File.Exists)
            .Select(path => ReadLine(path))
            .Where(text => text.Length > 0)
            .ToArray();
        return parts.Length > 0 ? string.Join(" ", parts) : RuntimeInformation.OSArchitecture + " " + RuntimeInformation.OSDescription.Split(' ')[0];
    }

    private static string ReadLine(string path)
    {
        try
        {
            using var reader = new StreamReader(path);
            var line = reader.ReadLine() ?? string.Empty;
            return line.Length > 100 ? line[..100].Trim() : line.Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return string.Empty;
        }
    }
}
