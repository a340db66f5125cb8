namespace Engine.Networking;

/// <summary>
/// Base of handlers written by the game: it keeps nothing itself and hands each piece of the body to the
/// override of <see cref="DownloadHandler.ReceiveData"/>, in pieces of at most the buffer size it was built with.
/// </summary>
public abstract class DownloadHandlerScript : DownloadHandler
{
    /// <summary>Creates a handler that receives the body in pieces of at most <paramref name="bufferSize"/> bytes.</summary>
    protected DownloadHandlerScript(int bufferSize)
        : base(bufferSize)
    {
    }
}
