/*
 * Splits a URL-encoded body into fields, keeps the report in memory, appends it to a log file and
 * then answers with a fixed JSON success code. One lock guards both the list and the file, so
 * concurrent reports stand in the same order in each and their lines never mix.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace ContentTool.Serving;

/// <summary>The error-report form: decodes each report, keeps it and appends it to the report log, one line each.</summary>
internal sealed class ErrorReportForm
{
    private readonly string _folder;
    private readonly FaultPlayer _faults;
    private readonly RequestLog _log;
    private readonly Lock _gate = new();
    private readonly List<ErrorReport> _reports = [];

    public ErrorReportForm(string folder, FaultPlayer faults, RequestLog log)
    {
        _folder = folder;
        _faults = faults;
        _log = log;
    }

    /// <summary>The error reports received so far, oldest first.</summary>
    public IReadOnlyList<ErrorReport> Reports
    {
        get
        {
            lock (_gate)
            {
                // A copy, so callers can walk it while new reports arrive.
                return _reports.ToList();
            }
        }
    }

    /// <summary>Takes one report.</summary>
    public async Task ReportAsync(HttpContext context)
    {
        // A report belongs to no stage, hence the null.
        if (await _faults.PlayTransportFaultAsync(context, _faults.For(null, FaultTarget.Everything), null, FaultTarget.Everything).ConfigureAwait(false))
        {
            return;
        }

        var body = Encoding.UTF8.GetString(await RequestLog.ReadBodyAsync(context).ConfigureAwait(false));
        var fields = new List<KeyValuePair<string, string>>();
        foreach (var pair in body.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            // Only the first equals sign splits: "a=b=c" gives "a" and "b=c", and a bare "a" gets
            // an empty value. Decoding comes after splitting, so an encoded "&" or "=" stays
            // inside its field.
            var equals = pair.IndexOf('=');
            var name = equals < 0 ? pair : pair[..equals];
            var value = equals < 0 ? string.Empty : pair[(equals + 1)..];
            fields.Add(new KeyValuePair<string, string>(WebUtility.UrlDecode(name), WebUtility.UrlDecode(value)));
        }

        var report = new ErrorReport(DateTimeOffset.UtcNow, fields);
        // Serializing the value as JSON escapes its line breaks, which keeps a multi-line stack
        // trace on one log line.
        var line = report.Time.ToString("O", CultureInfo.InvariantCulture) + " "
            + string.Join(" ", fields.Select(f => RequestLog.Printable(f.Key) + "=" + JsonSerializer.Serialize(f.Value)));
        lock (_gate)
        {
            _reports.Add(report);
            // Does nothing when the folder exists, and restores it if it was deleted between
            // reports.
            Directory.CreateDirectory(_folder);
            File.AppendAllText(Path.Combine(_folder, UpdateServer.ErrorLogName), line + "\n");
        }

        // The indexer gives null for a missing field, so such a report is still accepted and
        // logged.
        var error = report["error"] ?? string.Empty;
        var firstLine = error.Split('\n')[0];
        await _log.WriteTextAsync(context, 200, "application/json", "{\"code\":0}",
            "error report " + (report["error_type"] ?? "?") + ": " + firstLine).ConfigureAwait(false);
    }
}
