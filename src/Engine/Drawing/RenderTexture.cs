namespace Engine.Drawing;

/// <summary>
/// An off-screen image that a camera draws into and a raw image shows. The backend creates the GPU target
/// on first use; headless runs keep only the size.
/// </summary>
public sealed class RenderTexture(int width, int height, int depth = 24) : Texture
{
    public override int Width => width;

    public override int Height => height;

    /// <summary>Bits of the depth buffer (0, 16 or 24).</summary>
    public int Depth => depth;

    /// <summary>True between <see cref="Create"/> and <see cref="Release"/>.</summary>
    public bool IsCreated { get; private set; }

    /// <summary>Makes the target usable; the backend allocates it on the next frame. Returns true (also when it already was).</summary>
    public bool Create()
    {
        if (!IsCreated)
        {
            IsCreated = true;
            Version++;
        }

        return true;
    }

    /// <summary>Frees the target; the backend drops its GPU copy on the next frame.</summary>
    public void Release()
    {
        IsCreated = false;
        Version++;
    }
}
