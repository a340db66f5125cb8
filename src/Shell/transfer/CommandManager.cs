using Engine.Logging;
using Shell.Frame;

namespace Shell.Transfer;

/// <summary>
/// Sends the shell's own requests: POST commands one at a time (later ones wait their turn), downloads at
/// once; retries failures, moves an address to its IP form when its host name does not resolve, and lets
/// an owner cancel its commands' handlers. Registered as "CommandManager".
/// </summary>
public sealed class CommandManager : Manager
{
    /// <summary>The error code that means the host name did not resolve.</summary>
    public const int CURL_ERROR_UNRESOLVED_HOST = CommandConst.NAME_RESOLUTION_FAILURE;

    private HashSet<Command>? _commands = [];
    private HashSet<DownloadCommand>? _downloadCommands = [];
    private List<Command>? _commandsToSend = [];
    private bool _isSending;
    private bool _init;

    /// <summary>POST commands waiting for their turn.</summary>
    public int WaitingCommands => _commandsToSend?.Count ?? 0;

    /// <summary>Sends the POST command now, or queues it behind the one in flight and those already waiting.</summary>
    public void send(Command command)
    {
        ArgumentNullException.ThrowIfNull(command);
        if (_commands == null || _commandsToSend == null)
        {
            Debug.LogWarning("_commands == null");
            return;
        }

        if (_isSending || _commandsToSend.Count > 0 || !_init)
        {
            _commandsToSend.Add(command);
            return;
        }

        doSend(command);
    }

    /// <summary>Starts the download now; downloads neither wait for POSTs nor for each other.</summary>
    public void download(DownloadCommand downloadCommand)
    {
        ArgumentNullException.ThrowIfNull(downloadCommand);
        if (_downloadCommands == null)
        {
            return;
        }

        _downloadCommands.Add(downloadCommand);
        Debug.LogWarning("download url:" + downloadCommand.Url.getUrlString());
        Debug.LogWarning("download path:" + downloadCommand.Path);
        Debug.LogWarning("download md5:" + downloadCommand.Md5);
        var network = this.NetworkManager;
        if (network == null)
        {
            Debug.LogError("CommandManager download without a NetworkManager");
            OnDownloadResult(downloadCommand, -1, "Manager not init");
            return;
        }

        network.AddDownloadEvent(downloadCommand, (code, message) => OnDownloadResult(downloadCommand, code, message));
    }

    /// <summary>Cancels the handlers of every command of <paramref name="sender"/>; their transfers still run.</summary>
    public void invalidateCommandBySender(object sender)
    {
        Debug.Log("CommandManager invalidateCommandBySender");
        foreach (var command in AllCommands().Where(c => ReferenceEquals(c.Sender, sender)))
        {
            command.invalidate();
        }
    }

    internal override void StopBackgroundWork() => InvalidateAddCommands();

    /// <summary>Cancels every command and shuts the queue: later sends are dropped and downloads ignored.</summary>
    public void InvalidateAddCommands()
    {
        foreach (var command in AllCommands())
        {
            command.invalidate();
        }

        _commands = null;
        _downloadCommands = null;
        _commandsToSend = null;
        _isSending = false;
    }

    protected override void Start() => _init = true;

    protected override void Update()
    {
        if (_isSending || _commandsToSend is not { Count: > 0 } waiting)
        {
            return;
        }

        Debug.Log("Send cache command");
        var command = waiting[0];
        waiting.RemoveAt(0);
        doSend(command);
    }

    protected override void OnDestroy()
    {
        Debug.Log("~CommandManager OnDestroy");
        InvalidateAddCommands();
    }

    private IEnumerable<AbstractCommand> AllCommands() =>
        (_commands ?? []).Concat<AbstractCommand>(_commandsToSend ?? []).Concat(_downloadCommands ?? []).ToArray();

    private void doSend(Command command)
    {
        _commands?.Add(command);
        _isSending = true;
        var url = command.Url.getUrlString();
        var body = command.getPostString();
        if (command.NeedPrintLog)
        {
            Debug.LogWarning("http post url:" + url);
            Debug.LogWarning("http post body:" + body);
        }

        var network = this.NetworkManager;
        if (network == null)
        {
            Debug.LogError("CommandManager send without a NetworkManager");
            OnPostResult(command, CommandConst.NETWORK_ERROR, string.Empty, "Manager not init");
            return;
        }

        network.AddHttpClientEvent(url, body, command.ContentType, (code, response, message) => OnPostResult(command, code, response, message), null, 0);
    }

    private void OnPostResult(Command command, int errorCode, string response, string errorMessage)
    {
        _isSending = false;
        if (command.Valid)
        {
            if (command.NeedPrintLog)
            {
                Debug.LogWarning("errorCode, " + errorCode);
                Debug.LogWarning("response, " + response);
                Debug.LogWarning("errorMessage, " + errorMessage);
            }

            if (errorCode != CommandConst.COMMAND_SUCCEED)
            {
                OnCommandFailed(command, errorCode, errorMessage);
                return;
            }

            command.onSucceed(response);
        }

        _commands?.Remove(command);
    }

    private void OnCommandFailed(Command command, int errorCode, string errorMessage) =>
        RetryOrFail(command, errorCode, errorMessage, doSend, c => _commands?.Remove(c));

    private void OnDownloadResult(DownloadCommand command, int errorCode, string message)
    {
        Debug.Log("download handler end " + errorCode + " " + message);
        if (command.Valid)
        {
            if (errorCode != CommandConst.COMMAND_SUCCEED)
            {
                OnDownloadCommandFailed(command, errorCode, message);
                return;
            }

            command.onSucceed();
        }

        _downloadCommands?.Remove(command);
    }

    private void OnDownloadCommandFailed(DownloadCommand command, int errorCode, string message)
    {
        Debug.LogWarning("onDownloadCommandFailed RetryCount:" + command.RetryCount);
        RetryOrFail(command, errorCode, message, download, c => _downloadCommands?.Remove(c));
    }

    // A live command with retries left goes again; otherwise a live one reports the failure, and it leaves
    // the pending set (looked up only then, as the failure handler may have shut the queue down).
    private void RetryOrFail<T>(T command, int errorCode, string errorMessage, Action<T> resend, Action<T> forget)
        where T : AbstractCommand
    {
        if (command.Valid && command.RetryCount > 0)
        {
            checkUnresolvedHostError(errorCode, command);
            resend(command);
            return;
        }

        if (command.Valid)
        {
            command.onFailed(errorCode, errorMessage);
        }

        forget(command);
    }

    /// <summary>
    /// A resolve failure on an address that is still in its domain form and has an IP form moves the address
    /// (and every command sharing it) to the IP form, and costs no retry; every other failure costs one.
    /// </summary>
    private void checkUnresolvedHostError(int errorCode, AbstractCommand command)
    {
        if (errorCode == CURL_ERROR_UNRESOLVED_HOST && command.Url.isUsingDomainUrl() && command.Url.hasIpUrl())
        {
            Debug.Log("unresolved host error:" + command.Url.DomainUrl);
            command.Url.activateHasUnresolvedHostNameError();
            return;
        }

        command.minusRetryCount();
    }
}
