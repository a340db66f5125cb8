using System.Globalization;
using System.Text;

namespace Shell.Update;

/// <summary>
/// What a publisher signs for one stage: the whole release chain from the package's version on (every
/// archive with the version it brings, its sizes and digests), the stage and the application builds it is
/// for, a release counter that never goes down, an expiry time, and the answer members that change what the
/// shell does ("host", "updateurl", "showprompt", "isinreview"). A server still chooses which archives to
/// list, but whatever it lists is checked against this chain, so it can neither cut a release short, nor
/// replay an old one past its expiry or counter, nor send archives from elsewhere.
/// </summary>
/// <remarks>
/// The signed bytes are the UTF-8 encoding of these lines, each ended by a line feed (U+000A), in this order:
/// <code>
/// kq-release/1
/// stage:{the stage's download list file name, e.g. flist_download.txt}
/// builds:{application version codes, comma-separated}
/// release:{release counter, invariant decimal}
/// expires:{expiry, whole seconds since 1970-01-01 UTC}
/// resversion:{the newest version: the last archive's, or 1 without archives}
/// host:{the answer's "host"}
/// updateurl:{the answer's "updateurl", may be empty}
/// showprompt:{0 or 1}
/// isinreview:{0 or 1}
/// archives:{number of archives}
/// {version} {size} {unpacked size} {md5} {sha256} {file}   (one line per archive, oldest version first)
/// </code>
/// No field holds a control character, a build code holds no comma or space, versions rise strictly from 2,
/// sizes are non-negative and digests are lower-case hexadecimal, so a text reads one way only: reading
/// rebuilds the text and refuses any that differs. It travels in the check answer's "statement" member as
/// Base64url without padding (which survives the URL-decoding the shell applies to an answer).
/// </remarks>
public sealed record ReleaseStatement
{
    /// <summary>The member of the check answer that carries the encoded statement.</summary>
    public const string AnswerMember = "statement";

    /// <summary>The longest statement text read (a release chain of some thousands of archives).</summary>
    public const int MaxTextBytes = 512 * 1024;

    private const string Header = "kq-release/1";

    /// <summary>The stage, named by its download list file.</summary>
    public required string Stage { get; init; }

    /// <summary>The application version codes the release is for.</summary>
    public required IReadOnlyList<string> Builds { get; init; }

    /// <summary>The release counter; a shell refuses a statement below the newest it has accepted.</summary>
    public required long Release { get; init; }

    /// <summary>When the statement stops being accepted.</summary>
    public required DateTimeOffset Expires { get; init; }

    /// <summary>The download host archives are fetched from.</summary>
    public required string Host { get; init; }

    /// <summary>The address of a newer application package, "" for none.</summary>
    public string UpdateUrl { get; init; } = string.Empty;

    /// <summary>1: the player is asked before downloading; 0: not.</summary>
    public int ShowPrompt { get; init; }

    /// <summary>1: the build is in review and downloads nothing; 0: not.</summary>
    public int InReview { get; init; }

    /// <summary>The release chain, oldest version first.</summary>
    public required IReadOnlyList<ReleaseEntry> Archives { get; init; }

    /// <summary>The newest version the chain reaches; the package's when it is empty.</summary>
    public int ResVersion => Archives.Count > 0 ? Archives[^1].Version : VersionFile.PackageVersion;

    /// <summary>The canonical text (see the remarks).</summary>
    /// <exception cref="ArgumentException">A field cannot be written unambiguously.</exception>
    public string ToText()
    {
        if (Problem() is { } problem)
        {
            throw new ArgumentException("the release statement cannot be written: " + problem);
        }

        var text = new StringBuilder();
        text.Append(Header).Append('\n');
        Line(text, "stage", Stage);
        Line(text, "builds", string.Join(',', Builds));
        Line(text, "release", Number(Release));
        Line(text, "expires", Number(Expires.ToUnixTimeSeconds()));
        Line(text, "resversion", Number(ResVersion));
        Line(text, "host", Host);
        Line(text, "updateurl", UpdateUrl);
        Line(text, "showprompt", Number(ShowPrompt));
        Line(text, "isinreview", Number(InReview));
        Line(text, "archives", Number(Archives.Count));
        foreach (var a in Archives)
        {
            text.Append(CultureInfo.InvariantCulture, $"{a.Version} {a.Size} {a.UnpackedSize} {a.Md5} {a.Sha256} {a.File}\n");
        }

        return text.ToString();
    }

    /// <summary>The signed bytes.</summary>
    public byte[] ToBytes() => Encoding.UTF8.GetBytes(ToText());

    /// <summary>The form the check answer carries: the signed bytes in Base64url without padding.</summary>
    public string Encode() => Convert.ToBase64String(ToBytes()).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>The signed bytes of an encoded statement; null when it is not Base64url or too long.</summary>
    public static byte[]? DecodeBytes(string? encoded)
    {
        if (encoded == null || encoded.Length > MaxTextBytes / 3 * 4 + 4 || encoded.Any(c => !(char.IsAsciiLetterOrDigit(c) || c is '-' or '_')))
        {
            return null;
        }

        var base64 = encoded.Replace('-', '+').Replace('_', '/');
        base64 += new string('=', (4 - base64.Length % 4) % 4);
        try
        {
            return Convert.FromBase64String(base64);
        }
        catch (FormatException)
        {
            return null;
        }
    }

    /// <summary>Reads signed bytes back; throws <see cref="FormatException"/> with the reason for anything but the canonical text.</summary>
    public static ReleaseStatement Parse(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        string text;
        try
        {
            text = new UTF8Encoding(false, true).GetString(bytes);
        }
        catch (DecoderFallbackException e)
        {
            throw new FormatException("the release statement is not UTF-8", e);
        }

        var lines = text.Split('\n');
        if (lines.Length < 12 || lines[0] != Header || lines[^1].Length != 0)
        {
            throw new FormatException("not a release statement of the form " + Header);
        }

        var at = 1;
        string Field(string name) =>
            lines[at].StartsWith(name + ":", StringComparison.Ordinal) ? lines[at++][(name.Length + 1)..] : throw new FormatException("line " + (at + 1) + " is not \"" + name + ":\"");
        var stage = Field("stage");
        var builds = Field("builds").Split(',');
        var release = ParseLong(Field("release"), "release");
        var expires = ParseLong(Field("expires"), "expires");
        Field("resversion");
        var host = Field("host");
        var updateUrl = Field("updateurl");
        var showPrompt = (int)ParseLong(Field("showprompt"), "showprompt");
        var inReview = (int)ParseLong(Field("isinreview"), "isinreview");
        var count = ParseLong(Field("archives"), "archives");
        if (count != lines.Length - 1 - at)
        {
            throw new FormatException("the release statement announces " + count + " archives but holds " + (lines.Length - 1 - at));
        }

        var archives = new List<ReleaseEntry>();
        for (; at < lines.Length - 1; at++)
        {
            var parts = lines[at].Split(' ', 6);
            if (parts.Length != 6)
            {
                throw new FormatException("archive line " + (at + 1) + " does not have six fields");
            }

            archives.Add(new ReleaseEntry((int)ParseLong(parts[0], "version"), ParseLong(parts[1], "size"), ParseLong(parts[2], "unpacked size"), parts[3], parts[4], parts[5]));
        }

        if (expires is < -62_135_596_800 or > 253_402_300_799)
        {
            throw new FormatException("the expiry is out of range");
        }

        var statement = new ReleaseStatement
        {
            Stage = stage,
            Builds = builds,
            Release = release,
            Expires = DateTimeOffset.FromUnixTimeSeconds(expires),
            Host = host,
            UpdateUrl = updateUrl,
            ShowPrompt = showPrompt,
            InReview = inReview,
            Archives = archives,
        };
        if (statement.Problem() is { } problem)
        {
            throw new FormatException("the release statement is not valid: " + problem);
        }

        if (statement.ToText() != text)
        {
            throw new FormatException("the release statement is not in its canonical form");
        }

        return statement;
    }

    // Why the fields cannot be written so that they read back one way only, or null.
    private string? Problem()
    {
        if (string.IsNullOrEmpty(Stage) || HasControl(Stage))
        {
            return "the stage is empty or holds a control character";
        }

        if (Builds.Count == 0 || Builds.Any(b => string.IsNullOrEmpty(b) || b.Any(c => c == ',' || char.IsWhiteSpace(c) || char.IsControl(c))))
        {
            return "a build code is empty or holds a comma, a space or a control character";
        }

        if (Release < 0)
        {
            return "the release counter is negative";
        }

        if (string.IsNullOrEmpty(Host) || HasControl(Host) || HasControl(UpdateUrl))
        {
            return "the host is empty, or the host or update address holds a control character";
        }

        if (ShowPrompt is not (0 or 1) || InReview is not (0 or 1))
        {
            return "the prompt and review flags are 0 or 1";
        }

        var previous = VersionFile.PackageVersion;
        var files = new HashSet<string>(StringComparer.Ordinal);
        foreach (var a in Archives)
        {
            if (a.Version <= previous)
            {
                return "archive " + a.File + " does not bring a version above " + previous;
            }

            if (string.IsNullOrEmpty(a.File) || HasControl(a.File) || !files.Add(a.File))
            {
                return "an archive name is empty, listed twice or holds a control character";
            }

            if (a.Size < 0 || a.UnpackedSize < 0 || !IsLowerHex(a.Md5, 32) || !IsLowerHex(a.Sha256, 64))
            {
                return "archive " + a.File + " has a negative size or a digest that is not lower-case hexadecimal";
            }

            previous = a.Version;
        }

        return null;
    }

    private static void Line(StringBuilder text, string name, string value) => text.Append(name).Append(':').Append(value).Append('\n');

    private static string Number(long value) => value.ToString(CultureInfo.InvariantCulture);

    private static long ParseLong(string text, string what) =>
        long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new FormatException("the " + what + " \"" + text + "\" is not an integer");

    private static bool HasControl(string value) => value.Any(char.IsControl);

    private static bool IsLowerHex(string value, int length) =>
        value.Length == length && value.All(c => char.IsAsciiDigit(c) || c is >= 'a' and <= 'f');
}
