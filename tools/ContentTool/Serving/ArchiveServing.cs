using System.Globalization;
using ContentTool.Packing;
using Engine.Assets;
using Microsoft.AspNetCore.Http;
using Shell.Update;

namespace ContentTool.Serving;

/// <summary>
/// The archives of the packed stages by GET and HEAD, with "Range" (206, 416) unless it is to be ignored,
/// paced at a rate, and stalled or broken off on demand. Each answer names the archive's version with a
/// strong ETag (its MD5) and its Last-Modified time, and a resumed download whose "If-Range" names another
/// version gets the whole new file (200), never new bytes to splice onto old ones.
/// </summary>
internal sealed class ArchiveServing
{
    private const int CopyBuffer = 64 * 1024;

    private readonly UpdateServerOptions _options;
    private readonly FaultPlayer _faults;
    private readonly RequestLog _log;

    public ArchiveServing(ServingContext serving) => (_options, _faults, _log) = serving;

    /// <summary>The stage and archive an address path names ("/{stage}/{file}"), or null.</summary>
    public static (string Stage, string File)? SplitArchivePath(string path)
    {
        var trimmed = path.TrimStart('/');
        var slash = trimmed.IndexOf('/');
        if (slash <= 0 || UpdateStage.Find(trimmed[..slash]) is not { } stage)
        {
            return null;
        }

        return (stage.Name, trimmed[(slash + 1)..]);
    }

    /// <summary>Serves one archive request.</summary>
    public async Task ArchiveAsync(HttpContext context, string stageName, string file)
    {
        var faults = _faults.For(stageName, FaultTarget.Archives);
        if (await _faults.PlayTransportFaultAsync(context, faults, stageName, FaultTarget.Archives).ConfigureAwait(false))
        {
            return;
        }

        var stageFolder = Path.Combine(_options.ContentFolder, stageName);
        var releasePath = Path.Combine(stageFolder, StageRelease.FileName);
        var path = ContainedPath.ResolvePlainName(stageFolder, file);
        var archive = path != null && File.Exists(releasePath) ? StageRelease.Load(releasePath).Archives.FirstOrDefault(a => a.File == file) : null;
        if (path == null || archive == null || !File.Exists(path))
        {
            _log.Answer(context, 404, "no archive " + file + " in stage " + stageName);
            return;
        }

        if (!faults.InScope(stageName))
        {
            faults = ServerFaults.None;
        }

        var info = new FileInfo(path);
        var length = info.Length;
        var response = context.Response;
        var etag = "\"" + archive.Md5 + "\"";
        var modified = new DateTimeOffset(info.LastWriteTimeUtc.Ticks - (info.LastWriteTimeUtc.Ticks % TimeSpan.TicksPerSecond), TimeSpan.Zero);
        response.Headers.ETag = etag;
        response.Headers.LastModified = modified.ToString("R", CultureInfo.InvariantCulture);
        var rangeHeader = context.Request.Headers.Range.ToString();
        var ranged = false;
        var range = new ByteRange(0, length);
        if (!faults.IgnoreRange && !IfRangeHolds(context.Request.Headers.IfRange.ToString(), etag, modified))
        {
            // The client holds another version of the file: its part is worth nothing, the whole new file follows.
            response.Headers.AcceptRanges = "bytes";
        }
        else if (!faults.IgnoreRange)
        {
            response.Headers.AcceptRanges = "bytes";
            ranged = ByteRange.TryParse(rangeHeader, length, out range, out var satisfiable);
            if (!ranged && !satisfiable)
            {
                response.Headers.ContentRange = "bytes */" + length.ToString(CultureInfo.InvariantCulture);
                _log.Answer(context, 416, "range " + rangeHeader + " beyond " + length + " bytes");
                return;
            }

            if (!ranged)
            {
                range = new ByteRange(0, length);
            }
        }

        response.StatusCode = ranged ? 206 : 200;
        response.ContentType = "application/zip";
        response.ContentLength = range.Length;
        if (ranged)
        {
            response.Headers.ContentRange = string.Format(CultureInfo.InvariantCulture, "bytes {0}-{1}/{2}",
                range.Start, range.Start + range.Length - 1, length);
        }

        if (HttpMethods.IsHead(context.Request.Method))
        {
            _log.Record(context, response.StatusCode, "head");
            return;
        }

        await SendAsync(context, path, range, faults).ConfigureAwait(false);
    }

    /// <summary>
    /// Whether a request's "If-Range" (absent, an entity tag or an HTTP date) allows its range: a strong tag
    /// equal to the file's, or the file's own modification time. A weak tag never does.
    /// </summary>
    public static bool IfRangeHolds(string ifRange, string etag, DateTimeOffset modified)
    {
        if (string.IsNullOrWhiteSpace(ifRange))
        {
            return true;
        }

        var value = ifRange.Trim();
        if (value.StartsWith('"') || value.StartsWith("W/", StringComparison.Ordinal))
        {
            return string.Equals(value, etag, StringComparison.Ordinal);
        }

        return DateTimeOffset.TryParseExact(value, "R", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var date) && date == modified;
    }

    private async Task SendAsync(HttpContext context, string path, ByteRange range, ServerFaults faults)
    {
        var response = context.Response;
        var stall = faults.Stall && faults.Hits(FaultTarget.Archives);
        var limit = Math.Min(range.Length, Math.Min(faults.DropAfterBytes ?? long.MaxValue, stall ? faults.StallAfterBytes : long.MaxValue));
        var note = string.Format(CultureInfo.InvariantCulture, "{0} bytes from {1}", range.Length, range.Start);
        var rate = faults.BytesPerSecond is > 0 ? faults.BytesPerSecond : null;
        if (limit == range.Length && rate == null)
        {
            _log.Record(context, response.StatusCode, note);
            await response.SendFileAsync(path, range.Start, range.Length, context.RequestAborted).ConfigureAwait(false);
            return;
        }

        if (limit == range.Length)
        {
            _log.Record(context, response.StatusCode, note + string.Format(CultureInfo.InvariantCulture, " at {0} bytes/s", rate));
        }

        await response.StartAsync(context.RequestAborted).ConfigureAwait(false);
        await CopyAsync(path, range.Start, limit, rate, response, context.RequestAborted).ConfigureAwait(false);
        await response.Body.FlushAsync(context.RequestAborted).ConfigureAwait(false);
        if (limit == range.Length)
        {
            return;
        }

        if (stall)
        {
            _log.Record(context, 0, note + ", stalled after " + limit);
            await _faults.WaitUntilGoneAsync(context).ConfigureAwait(false);
            return;
        }

        _log.Record(context, 0, note + ", dropped after " + limit);
        await _faults.DropAsync(context).ConfigureAwait(false);
    }

    // Copies part of a file into the body; with a rate, in slices of a tenth of a second each, paced by the clock.
    private static async Task CopyAsync(string path, long start, long count, long? bytesPerSecond, HttpResponse response, CancellationToken cancel)
    {
        await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, CopyBuffer, true);
        file.Seek(start, SeekOrigin.Begin);
        var slice = bytesPerSecond is long rate ? (int)Math.Clamp(rate / 10, 1, CopyBuffer) : CopyBuffer;
        var buffer = new byte[slice];
        var clock = System.Diagnostics.Stopwatch.StartNew();
        long sent = 0;
        while (count > 0)
        {
            var read = await file.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, count)), cancel).ConfigureAwait(false);
            if (read == 0)
            {
                break;
            }

            await response.Body.WriteAsync(buffer.AsMemory(0, read), cancel).ConfigureAwait(false);
            count -= read;
            sent += read;
            if (bytesPerSecond is long pace)
            {
                await response.Body.FlushAsync(cancel).ConfigureAwait(false);
                var due = TimeSpan.FromSeconds((double)sent / pace) - clock.Elapsed;
                if (due > TimeSpan.Zero)
                {
                    await Task.Delay(due, cancel).ConfigureAwait(false);
                }
            }
        }
    }
}
