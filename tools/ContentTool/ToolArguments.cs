using System.Globalization;

namespace ContentTool;

/// <summary>The command line after the command word: "--name value" options and "--flag" switches.</summary>
public sealed class ToolArguments
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _flags = new(StringComparer.Ordinal);
    private readonly HashSet<string> _used = new(StringComparer.Ordinal);

    /// <summary>Reads <paramref name="args"/>; <paramref name="flagNames"/> are the switches that take no value.</summary>
    public ToolArguments(IEnumerable<string> args, IReadOnlySet<string> flagNames)
    {
        using var items = args.GetEnumerator();
        while (items.MoveNext())
        {
            var item = items.Current;
            if (!item.StartsWith("--", StringComparison.Ordinal))
            {
                throw new ArgumentException("unexpected argument " + item);
            }

            var name = item[2..];
            if (flagNames.Contains(name))
            {
                _flags.Add(name);
            }
            else if (items.MoveNext())
            {
                _values[name] = items.Current;
            }
            else
            {
                throw new ArgumentException("option --" + name + " needs a value");
            }
        }
    }

    /// <summary>The value of an option, or <paramref name="fallback"/>.</summary>
    public string? Value(string name, string? fallback = null)
    {
        _used.Add(name);
        return _values.TryGetValue(name, out var value) ? value : fallback;
    }

    /// <summary>The value of an option that must be given.</summary>
    public string Required(string name) => Value(name) ?? throw new ArgumentException("option --" + name + " is required");

    /// <summary>An integer option, or null.</summary>
    public long? Number(string name)
    {
        var text = Value(name);
        if (text == null)
        {
            return null;
        }

        return long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number)
            ? number
            : throw new ArgumentException("option --" + name + " takes a whole number, not " + text);
    }

    /// <summary>Whether a switch is given.</summary>
    public bool Flag(string name)
    {
        _used.Add(name);
        return _flags.Contains(name);
    }

    /// <summary>Fails on options that no command asked for, so that a typing error is not silently ignored.</summary>
    public void RejectUnknown()
    {
        var unknown = _values.Keys.Concat(_flags).Where(n => !_used.Contains(n)).ToList();
        if (unknown.Count > 0)
        {
            throw new ArgumentException("unknown option(s): " + string.Join(", ", unknown.Select(n => "--" + n)));
        }
    }
}
