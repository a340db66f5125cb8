namespace TestSupport;

/// <summary>The repository the tests were built from, found by its solution file above the test binaries.</summary>
public static class RepositoryFolder
{
    public static string Root
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "KqShell.sln")))
                {
                    return dir.FullName;
                }
            }

            throw new DirectoryNotFoundException("no KqShell.sln above " + AppContext.BaseDirectory);
        }
    }
}
