using Shell.Frame;

namespace Shell.Transfer;

/// <summary>The transfer managers as managers and views reach them, cached per object.</summary>
public static class TransferAccessors
{
    extension(Base owner)
    {
        /// <summary>The worker-thread manager ("ThreadManager").</summary>
        internal ThreadManager? ThreadManager => owner.Cached<ThreadManager>(ManagerName.Thread);

        /// <summary>The transfer operations ("Network").</summary>
        internal NetworkManager? NetworkManager => owner.Cached<NetworkManager>(ManagerName.Network);

        /// <summary>The error reporter ("ReportErrorManager").</summary>
        internal ReportErrorManager? ReportErrorManager => owner.Cached<ReportErrorManager>(ManagerName.ReportError);
    }
}
