using Engine.Logging;
using Shell.Frame;

namespace Shell.Utilities;

/// <summary>Deletes files and folders without letting a failure escape.</summary>
[LuaApi]
public static class FileUtils
{
    /// <summary>Deletes the file (clearing read-only and hidden marks first); true also when there was none.</summary>
    public static bool DeleteFile(string filename)
    {
        try
        {
            var info = new FileInfo(filename);
            if (!info.Exists)
            {
                return true;
            }

            if (info.Attributes.HasFlag(FileAttributes.ReadOnly))
            {
                info.Attributes &= ~(FileAttributes.ReadOnly | FileAttributes.Hidden);
            }

            info.Delete();
            return true;
        }
        catch (IOException e)
        {
            Debug.LogError("delete file ioException: " + e.Message);
            return false;
        }
        catch (Exception e)
        {
            Debug.LogError("delete file error: " + e.Message);
            return false;
        }
    }

    /// <summary>Deletes the folder depth-first; false (and a logged error) when it is missing or not all of it could go.</summary>
    public static bool DeleteFolder(string directoryPath)
    {
        try
        {
            foreach (var file in Directory.GetFiles(directoryPath))
            {
                DeleteFile(file);
            }

            foreach (var folder in Directory.GetDirectories(directoryPath))
            {
                DeleteFolder(folder);
            }

            Directory.Delete(directoryPath, recursive: false);
            return true;
        }
        catch (Exception e)
        {
            Debug.LogError("delete directory error: " + e.Message);
            return false;
        }
    }
}
