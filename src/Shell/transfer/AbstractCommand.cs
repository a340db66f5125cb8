using Shell.Frame;

namespace Shell.Transfer;

/// <summary>What every command of the queue has: where it goes, who sent it, its retries and its failure handler.</summary>
public abstract class AbstractCommand
{
    private CommandUrl? _url;
    private Action<int, string>? _failedHandler;
    private object? _sender;
    private int _retryCount = 2;
    private bool _valid = true;
    private bool _needPrintLog = true;

    public CommandUrl Url
    {
        get => _url ?? throw new InvalidOperationException(GetType().Name + " has no address; call init first");
        protected set => _url = value;
    }

    /// <summary>The owner; <see cref="CommandManager.invalidateCommandBySender"/> cancels by it.</summary>
    public object? Sender
    {
        get => _sender;
        protected set => _sender = value;
    }

    /// <summary>False once cancelled: the command then calls none of its handlers.</summary>
    public bool Valid => _valid;

    /// <summary>Retries still allowed.</summary>
    public int RetryCount
    {
        get => _retryCount;
        set => _retryCount = value;
    }

    /// <summary>Whether the queue logs the URL, body and result of this command.</summary>
    public bool NeedPrintLog
    {
        get => _needPrintLog;
        set => _needPrintLog = value;
    }

    protected Action<int, string>? FailedHandler
    {
        set => _failedHandler = value;
    }

    /// <summary>Calls the failure handler, when there is one.</summary>
    public void onFailed(int errorCode, string errorMsg) => _failedHandler?.Invoke(errorCode, errorMsg);

    /// <summary>Cancels the command's handlers.</summary>
    public void invalidate() => _valid = false;

    public void minusRetryCount() => _retryCount--;
}
