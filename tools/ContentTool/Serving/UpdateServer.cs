using ContentTool.Packing;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

namespace ContentTool.Serving;

/// <summary>
/// The development update server: the two check addresses (<see cref="CheckAnswers"/>), the archives by GET
/// with "Range" (<see cref="ArchiveServing"/>) and the error-report form (<see cref="ErrorReportForm"/>),
/// over packed content, with network faults on demand (<see cref="FaultPlayer"/>). The same class runs in the
/// command-line tool and inside tests, where it listens on port 0.
/// </summary>
public sealed class UpdateServer : IAsyncDisposable
{
    /// <summary>The address path of the error-report form.</summary>
    public const string ErrorReportPath = "/updatyen/zs/saverror2.php";

    /// <summary>The file the error reports are appended to.</summary>
    public const string ErrorLogName = "error_reports.log";

    private const int MaxBodyBytes = 1024 * 1024;

    private readonly WebApplication _app;
    private readonly CancellationTokenSource _stopping = new();
    private readonly RequestLog _log;
    private readonly FaultPlayer _faults;
    private readonly CheckAnswers _checks;
    private readonly ArchiveServing _archives;
    private readonly ErrorReportForm _reports;

    private UpdateServer(UpdateServerOptions options, WebApplication app)
    {
        _app = app;
        _log = new RequestLog(options.Log);
        _faults = new FaultPlayer(options.Faults, _log, _stopping.Token);
        var serving = new ServingContext(options, _faults, _log);
        _checks = new CheckAnswers(serving);
        _archives = new ArchiveServing(serving);
        _reports = new ErrorReportForm(options.ErrorLogFolder ?? options.ContentFolder, _faults, _log);
    }

    /// <summary>The base address the server listens on, ending with "/".</summary>
    public Uri Address { get; private set; } = null!;

    /// <summary>The faults played from now on; assign a new set to change them while serving.</summary>
    public ServerFaults Faults
    {
        get => _faults.Faults;
        set => _faults.Faults = value;
    }

    /// <summary>The requests handled so far, oldest first.</summary>
    public IReadOnlyList<ServedRequest> Requests => _log.Requests;

    /// <summary>The error reports received so far, oldest first.</summary>
    public IReadOnlyList<ErrorReport> ErrorReports => _reports.Reports;

    /// <summary>Starts serving; the returned server knows its address (the real port when 0 was asked).</summary>
    public static async Task<UpdateServer> StartAsync(UpdateServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var endPoint = options.ParseEndPoint();
        if (!Directory.Exists(options.ContentFolder))
        {
            throw new DirectoryNotFoundException("no content folder " + options.ContentFolder + " (pack it first)");
        }

        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>
        {
            k.Listen(endPoint);
            k.Limits.MaxRequestBodySize = MaxBodyBytes;
        });
        var app = builder.Build();
        var server = new UpdateServer(options, app);
        app.Run(server.HandleAsync);
        try
        {
            await app.StartAsync().ConfigureAwait(false);
        }
        catch (IOException e) when (e.InnerException is Microsoft.AspNetCore.Connections.AddressInUseException)
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw new AddressInUseError(endPoint, e);
        }

        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.Address = new Uri(bound.TrimEnd('/') + "/");
        return server;
    }

    /// <summary>Stops serving; stalled requests are released at once.</summary>
    public async ValueTask DisposeAsync()
    {
        await _stopping.CancelAsync().ConfigureAwait(false);
        await _app.StopAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        _stopping.Dispose();
    }

    private async Task HandleAsync(HttpContext context)
    {
        var request = context.Request;
        var path = request.Path.Value ?? "/";
        try
        {
            var checkStage = UpdateStage.All.FirstOrDefault(s => s.CheckPath == path);
            if (HttpMethods.IsPost(request.Method) && checkStage != null)
            {
                await _checks.CheckAsync(context, checkStage).ConfigureAwait(false);
            }
            else if (HttpMethods.IsPost(request.Method) && path == ErrorReportPath)
            {
                await _reports.ReportAsync(context).ConfigureAwait(false);
            }
            else if ((HttpMethods.IsGet(request.Method) || HttpMethods.IsHead(request.Method)) && ArchiveServing.SplitArchivePath(path) is { } archive)
            {
                await _archives.ArchiveAsync(context, archive.Stage, archive.File).ConfigureAwait(false);
            }
            else
            {
                _log.Answer(context, 404, "no such address");
            }
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested || _stopping.IsCancellationRequested)
        {
            _log.Record(context, 0, "client went away");
        }
        catch (Exception e) when (e is IOException or InvalidDataException or BadHttpRequestException)
        {
            if (!context.Response.HasStarted)
            {
                _log.Answer(context, 500, e.Message);
            }
            else
            {
                _log.Record(context, 0, "broken off: " + e.Message);
                context.Abort();
            }
        }
    }
}
