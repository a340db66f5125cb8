using System.Text;
using System.Text.RegularExpressions;

namespace Shell.Tests.Architecture;

/// <summary>
/// Finds the shell namespaces a C# source file names, the ways C# lets it name them: using directives
/// (plain, static, alias), fully qualified names, and names qualified relative to an enclosing namespace
/// (<c>Frame.SceneMgr</c> inside <c>Shell.Update</c>). Comments and literals are left out: a text that
/// reads like a namespace names none.
/// </summary>
internal static partial class SourceReferences
{
    /// <summary>The namespace the file declares (file-scoped or block), or null.</summary>
    public static string? DeclaredNamespace(string source)
    {
        var match = NamespaceDeclaration().Match(StripCommentsAndLiterals(source));
        return match.Success ? match.Groups[1].Value : null;
    }

    /// <summary>
    /// The namespaces of <paramref name="known"/> that <paramref name="source"/> names, each the longest known
    /// namespace that a dotted name resolves into.
    /// </summary>
    public static ISet<string> NamespacesNamed(string source, IReadOnlySet<string> known)
    {
        var code = StripCommentsAndLiterals(source);
        var declared = NamespaceDeclaration().Match(code) is { Success: true } m ? m.Groups[1].Value : string.Empty;
        var body = NamespaceDeclaration().Replace(code, string.Empty);
        var found = new HashSet<string>(StringComparer.Ordinal);
        foreach (Match match in DottedName().Matches(body))
        {
            var chain = WhiteSpace().Replace(match.Value, string.Empty);
            var rooted = chain.StartsWith("global::", StringComparison.Ordinal);
            if (Resolve(rooted ? chain["global::".Length..] : chain, rooted ? string.Empty : declared, known) is { } target)
            {
                found.Add(target);
            }
        }

        return found;
    }

    // As C# looks a qualified name up: inside the declared namespace first, then each enclosing one, then
    // from the root. The first namespace found to hold the name's first part wins.
    private static string? Resolve(string chain, string declared, IReadOnlySet<string> known)
    {
        var parts = chain.Split('.');
        for (var scope = declared; ; scope = Parent(scope))
        {
            var first = scope.Length == 0 ? parts[0] : scope + "." + parts[0];
            if (known.Any(n => n == first || n.StartsWith(first + ".", StringComparison.Ordinal)))
            {
                return Longest(first, parts, known);
            }

            if (scope.Length == 0)
            {
                return null;
            }
        }
    }

    private static string? Longest(string first, string[] parts, IReadOnlySet<string> known)
    {
        string? best = known.Contains(first) ? first : null;
        var name = first;
        foreach (var part in parts.Skip(1))
        {
            name += "." + part;
            if (known.Contains(name))
            {
                best = name;
            }
        }

        return best;
    }

    private static string Parent(string scope) => scope.LastIndexOf('.') is var dot and >= 0 ? scope[..dot] : string.Empty;

    /// <summary>The code with comments, strings and characters blanked out (lines kept).</summary>
    public static string StripCommentsAndLiterals(string source)
    {
        var result = new StringBuilder(source.Length);
        var i = 0;
        while (i < source.Length)
        {
            var c = source[i];
            var next = i + 1 < source.Length ? source[i + 1] : '\0';
            if (c == '/' && next == '/')
            {
                i = SkipUntil(source, i, "\n", result, keepEnd: true);
            }
            else if (c == '/' && next == '*')
            {
                i = SkipUntil(source, i + 2, "*/", result, keepEnd: false);
            }
            else if (source.AsSpan(i).StartsWith("\"\"\""))
            {
                var quotes = 0;
                while (i + quotes < source.Length && source[i + quotes] == '"')
                {
                    quotes++;
                }

                i = SkipUntil(source, i + quotes, new string('"', quotes), result, keepEnd: false);
            }
            else if ((c == '@' && next == '"') || (c == '$' && next == '@') || (c == '@' && next == '$'))
            {
                i = SkipVerbatim(source, source.IndexOf('"', i) + 1, result);
            }
            else if (c == '"' || c == '\'')
            {
                i = SkipQuoted(source, i + 1, c, result);
            }
            else
            {
                result.Append(c);
                i++;
            }
        }

        return result.ToString();
    }

    private static int SkipUntil(string source, int start, string end, StringBuilder result, bool keepEnd)
    {
        var stop = source.IndexOf(end, start, StringComparison.Ordinal);
        var past = stop < 0 ? source.Length : stop + (keepEnd ? 0 : end.Length);
        result.Append(' ').Append('\n', source.AsSpan(start, Math.Min(past, source.Length) - start).Count('\n'));
        return past;
    }

    private static int SkipVerbatim(string source, int start, StringBuilder result)
    {
        var i = start;
        while (i < source.Length && !(source[i] == '"' && (i + 1 >= source.Length || source[i + 1] != '"')))
        {
            i += source[i] == '"' ? 2 : 1;
        }

        result.Append(' ').Append('\n', source.AsSpan(start, Math.Min(i, source.Length) - start).Count('\n'));
        return i + 1;
    }

    private static int SkipQuoted(string source, int start, char quote, StringBuilder result)
    {
        var i = start;
        while (i < source.Length && source[i] != quote && source[i] != '\n')
        {
            i += source[i] == '\\' ? 2 : 1;
        }

        result.Append(' ');
        return i + 1;
    }

    [GeneratedRegex(@"\s+")]
    private static partial Regex WhiteSpace();

    [GeneratedRegex(@"^\s*namespace\s+([\w.]+)\s*[;{]", RegexOptions.Multiline)]
    private static partial Regex NamespaceDeclaration();

    // A dotted name that is not itself the tail of a member access (global:: counts as the root).
    [GeneratedRegex(@"(?<![\w.])(?:global::)?[A-Za-z_]\w*(?:\s*\.\s*[A-Za-z_]\w*)+")]
    private static partial Regex DottedName();
}
