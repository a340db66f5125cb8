using System.Text;
using System.Text.Json;
using Shell.Update;

namespace ContentTool.Packing;

/// <summary>
/// The answer to a stage's check: the newest version, the archives on offer from a given one on and, for a
/// signed release, its statement and signature, which fix "host", "updateurl" and the flags.
/// </summary>
public static class CheckAnswer
{
    /// <summary>
    /// The answer's JSON text with the archives from index <paramref name="first"/> on. <paramref name="host"/>
    /// serves an unsigned release; the flags can still be turned on over a signed one, as a hostile server
    /// would (a shell with the key then refuses the answer).
    /// </summary>
    public static string Text(StageRelease release, int first, string host, bool showPrompt = false, bool inReview = false)
    {
        ArgumentNullException.ThrowIfNull(release);
        var statement = release.ReadStatement();
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream))
        {
            json.WriteStartObject();
            json.WriteNumber("resversion", release.ResVersion);
            json.WriteString("updateurl", statement?.UpdateUrl ?? string.Empty);
            json.WriteString("host", statement?.Host ?? host);
            json.WriteStartArray("resources");
            foreach (var archive in release.Archives.Skip(first))
            {
                json.WriteStartObject();
                json.WriteString("file", archive.File);
                json.WriteString("md5", archive.Md5);
                json.WriteNumber("size", archive.Size);
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteNumber("showprompt", showPrompt || statement?.ShowPrompt == 1 ? 1 : 0);
            json.WriteNumber("isinreview", inReview || statement?.InReview == 1 ? 1 : 0);
            if (release.Statement != null)
            {
                json.WriteString(ReleaseStatement.AnswerMember, release.Statement);
                json.WriteString(UpdateSignature.AnswerMember, release.Signature);
            }

            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(stream.ToArray());
    }
}
