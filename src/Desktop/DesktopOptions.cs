using System.Globalization;
using System.Reflection;
using Engine.Platform;

namespace Desktop;

/// <summary>The desktop program's command line.</summary>
public sealed record DesktopOptions
{
    public bool Headless { get; init; }

    /// <summary>Stop after this many frames (0: run until the window closes).</summary>
    public int Frames { get; init; }

    public string? Screenshot { get; init; }

    public string DataDir { get; init; } = DefaultDataDir();

    /// <summary>The port of the built-in development update server (--port N, 0 for any free one); null keeps the settings'.</summary>
    public int? Port { get; init; }

    /// <summary>The device language the game sees instead of the system's (--language CODE); null keeps the system's.</summary>
    public SystemLanguage? Language { get; init; }

    /// <summary>
    /// A development (Debug) build runs as the development editor: platform facts answer the editor's
    /// fixed values and the data folder sits beside the content folder.
    /// </summary>
    public bool Development { get; init; } = IsDebugBuild();

    public static DesktopOptions Parse(string[] args)
    {
        var options = new DesktopOptions();
        for (var i = 0; i < args.Length; i++)
        {
            options = args[i] switch
            {
                "--headless" => options with { Headless = true },
                "--frames" => options with { Frames = FrameCount(Value(args, ref i)) },
                "--screenshot" => options with { Screenshot = Path.GetFullPath(Value(args, ref i)) },
                "--data-dir" => options with { DataDir = Path.GetFullPath(Value(args, ref i)) },
                "--language" => options with { Language = LanguageOf(Value(args, ref i)) },
                "--port" => options with { Port = PortOf(Value(args, ref i)) },
                _ => throw new ArgumentException("unknown option '" + args[i] + "'; known: --headless, --frames N, --screenshot FILE, --data-dir DIR, --language CODE, --port N"),
            };
        }

        return options;
    }

    private static string Value(string[] args, ref int i)
    {
        if (i + 1 >= args.Length)
        {
            throw new ArgumentException(args[i] + " needs a value");
        }

        return args[++i];
    }

    private static bool IsDebugBuild() =>
        typeof(DesktopOptions).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration == "Debug";

    private static int PortOf(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port <= 65535
            ? port
            : throw new ArgumentException("--port needs a port number from 0 to 65535, not '" + text + "'");

    private static int FrameCount(string text)
    {
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) && frames > 0
            ? frames
            : throw new ArgumentException("--frames needs a whole number of frames above 0, not '" + text + "'");
    }

    /// <summary>The device language of a language code as a system names it ("ar", "ja", "de", "zh-TW").</summary>
    private static SystemLanguage LanguageOf(string code)
    {
        SystemLanguage language;
        try
        {
            language = SystemLanguageReader.FromCulture(CultureInfo.GetCultureInfo(code, predefinedOnly: true));
        }
        catch (CultureNotFoundException)
        {
            language = SystemLanguage.Unknown;
        }

        return language != SystemLanguage.Unknown
            ? language
            : throw new ArgumentException("--language needs a language code such as en, ar, ja, de or zh-TW, not '" + code + "'");
    }

    private static string DefaultDataDir() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "kq");
}
