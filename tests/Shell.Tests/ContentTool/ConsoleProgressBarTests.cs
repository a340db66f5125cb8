/*
 * Reports 300 bytes done of 100 and checks that the bar stops at 30 marks and 100.0%.
 */
using ContentTool.Packing;

namespace Shell.Tests.ContentTool;

public sealed class ConsoleProgressBarTests
{
    [Fact]
    public void More_bytes_than_the_total_draw_a_full_bar()
    {
        var output = new StringWriter();
        var bar = new ConsoleProgressBar(output, interactive: true);

        bar.Report(new PackProgress("first", "first_3.zip", 300, 100));

        Assert.Contains("[" + new string('#', 30) + "]  100.0% first_3.zip", output.ToString());
    }
}
