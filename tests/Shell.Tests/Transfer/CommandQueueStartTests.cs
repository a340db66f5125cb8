/*
 * Checks that a command sent before the managers have started is held in the queue and posted once
 * the first frame has started them. The base class is told not to start them, which keeps that
 * early state observable.
 */
using Shell.Frame;
using Shell.Transfer;

namespace Shell.Tests.Transfer;

public sealed class CommandQueueStartTests() : TransferTestBase(startManagers: false)
{
    [Fact]
    public void CommandSentBeforeTheManagerStartsGoesOutOnceItHasStarted()
    {
        string? answer = null;
        var command = new Command();
        command.init(r => answer = r, null, new CommandUrl(Server.Url("echo"), ""), this);
        command.addParam("k", "v");
        Commands.send(command);
        Assert.Equal(1, Commands.WaitingCommands);
        Assert.Empty(Server.Requests);

        Player.Step();
        Assert.Equal(0, Commands.WaitingCommands);
        Player.WaitUntil(() => answer != null);
        Assert.Equal("{\n  \"k\": \"v\"\n}", answer);
    }
}
