/*
 * Answers a client's check of one stage. A transport fault may end the request first; otherwise
 * the client's version is read from the JSON body, the stage's release file is loaded, and the
 * reply describes the archives from the first newer one on. The release is read from disk for each
 * check, so a newly packed stage is served without a restart.
 */
using System.Globalization;
using System.Text.Json;
using ContentTool.Packing;
using Microsoft.AspNetCore.Http;

namespace ContentTool.Serving;

/// <summary>The two check addresses: JSON in, the stage's answer for the client's "resversion" out.</summary>
internal sealed class CheckAnswers
{
    private readonly UpdateServerOptions _options;
    private readonly FaultPlayer _faults;
    private readonly RequestLog _log;

    public CheckAnswers(ServingContext serving) => (_options, _faults, _log) = serving;

    /// <summary>Answers one check of <paramref name="stage"/>.</summary>
    public async Task CheckAsync(HttpContext context, UpdateStage stage)
    {
        // Taken once and passed along, because For may spend one play of the fault budget; a
        // second call for the same request could spend another.
        var faults = _faults.For(stage.Name, FaultTarget.Checks);
        if (await _faults.PlayTransportFaultAsync(context, faults, stage.Name, FaultTarget.Checks).ConfigureAwait(false))
        {
            return;
        }

        var body = await RequestLog.ReadBodyAsync(context).ConfigureAwait(false);
        // The body is judged before the release is looked up, so a bad body gets 400 even when the
        // stage is not packed.
        if (!TryReadClientVersion(body, out var clientVersion, out var problem))
        {
            _log.Answer(context, 400, "bad check request: " + problem);
            return;
        }

        var releasePath = Path.Combine(_options.ContentFolder, stage.Name, StageRelease.FileName);
        if (!File.Exists(releasePath))
        {
            _log.Answer(context, 404, "stage " + stage.Name + " is not packed");
            return;
        }

        var release = StageRelease.Load(releasePath);
        var inScope = faults.InScope(stage.Name);
        if (inScope && faults.MalformedJson)
        {
            // The status stays 200, so only the body shows the client that the answer is bad.
            await _log.WriteTextAsync(context, 200, "text/html", "<html>resversion=" + release.ResVersion + "</html>",
                "malformed answer for resversion " + clientVersion).ConfigureAwait(false);
            return;
        }

        // An index into the release's archives: with 5 archives and first = 3, the log line counts
        // 2.
        var first = release.FirstNewerThan(clientVersion);
        var answer = BuildAnswer(context, stage, release, first, inScope ? faults : ServerFaults.None);
        await _log.WriteTextAsync(context, 200, "application/json", answer, string.Format(CultureInfo.InvariantCulture,
            "client {0} -> {1}, {2} archive(s){3}", clientVersion, release.ResVersion, release.Archives.Count - first,
            release.Statement == null ? ", unsigned" : string.Empty)).ConfigureAwait(false);
    }

    private string BuildAnswer(HttpContext context, UpdateStage stage, StageRelease release, int first, ServerFaults flags)
    {
        // The base's trailing slash is cut and one added back, so PublicUrl works with or without
        // it. The result ends in the stage name and a slash, the form SplitArchivePath takes
        // apart.
        var baseUrl = _options.PublicUrl ?? context.Request.Scheme + "://" + context.Request.Host.Value + "/";
        return CheckAnswer.Text(release, first, baseUrl.TrimEnd('/') + "/" + stage.Name + "/", flags.ShowPrompt, flags.InReview);
    }

    // The shell sends every value as JSON text, so "resversion" is read from a string or a number.
    private static bool TryReadClientVersion(byte[] body, out int version, out string problem)
    {
        version = 0;
        problem = string.Empty;
        try
        {
            using var document = JsonDocument.Parse(body);
            if (document.RootElement.ValueKind != JsonValueKind.Object || !document.RootElement.TryGetProperty("resversion", out var value))
            {
                problem = "no \"resversion\"";
                return false;
            }

            // Both 12 and "12" give 12. A fraction, a number beyond int or a string with spaces
            // fails, as does any other JSON kind.
            var parsed = value.ValueKind switch
            {
                JsonValueKind.Number => value.TryGetInt32(out version),
                JsonValueKind.String => int.TryParse(value.GetString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out version),
                _ => false,
            };
            problem = parsed ? string.Empty : "\"resversion\" is not an integer";
            return parsed;
        }
        catch (JsonException e)
        {
            // An empty body ends here too, since it is not valid JSON.
            problem = e.Message;
            return false;
        }
    }
}
