using Engine.Audio;
using Shell.Frame;

namespace GameShell;

/// <summary>
/// The sound manager, registered as "SoundManager". When it starts it gives the host object an audio
/// listener if it has none, so the scripts' sources are heard; the scripts play their sounds with audio
/// sources of their own.
/// </summary>
[LuaApi]
public sealed class SoundManager : Manager
{
    protected override void Start()
    {
        if (GameObject.GetComponent<AudioListener>() == null)
        {
            GameObject.AddComponent<AudioListener>();
        }
    }
}
