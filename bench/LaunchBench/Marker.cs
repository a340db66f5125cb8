namespace LaunchBench;

/// <summary>The entry script the benchmark's update brings, and the line it logs when the shell runs it.</summary>
internal static class Marker
{
    public const string Line = "benchmark game started";

    public const string Script = """
        Game = {}
        function Game.OnInitOK() Util.Log("benchmark game started") end
        """;
}
