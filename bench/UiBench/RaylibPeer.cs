using System.Buffers.Binary;
using System.Text;
using Engine.Drawing;
using Raylib_cs;

namespace UiBench;

/// <summary>
/// The peer: the same images and texts drawn straight with Raylib's own calls (textures, and one Raylib
/// font per script loaded with exactly the characters used), with no scene, layout or vertex pipeline.
/// </summary>
internal static unsafe class RaylibPeer
{
    public static FrameStats Run(BenchScene scene, string fontFolder)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "UiBench peer");
        if (!Raylib.IsWindowReady())
        {
            // Drawing into a window that never opened crashes inside the native library.
            throw new InvalidOperationException("the peer's window could not be opened (is a display available?)");
        }

        try
        {
            var textures = scene.Pictures.Select(Upload).ToArray();
            // The faces a text without a language is drawn with: those made for one language (a file name with a tag) are left out.
            var faces = File.ReadAllLines(Path.Combine(fontFolder, "fallback.txt"))
                .Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                .Where(words => words.Length == 1 && !words[0].StartsWith('#'))
                .Select(words => FontFace.Load(Path.Combine(fontFolder, words[0])))
                .ToArray();
            var fonts = new Dictionary<FontFace, Raylib_cs.Font>();
            var texts = new List<(Raylib_cs.Font Font, System.Numerics.Vector2 Position, string Content)>();
            foreach (var face in faces)
            {
                var used = scene.TextItems.SelectMany(t => t.Content.EnumerateRunes()).Select(r => r.Value).Where(face.HasGlyph).Distinct().ToArray();
                if (used.Length > 0)
                {
                    fonts[face] = Load(face, used);
                }
            }

            var height = Raylib.GetScreenHeight();
            foreach (var (position, content) in scene.TextItems)
            {
                var first = content.EnumerateRunes().First(r => r.Value != ' ').Value;
                var face = faces.First(f => f.HasGlyph(first));
                texts.Add((fonts[face], new System.Numerics.Vector2(position.X, height - position.Y - 14.4f), content));
            }

            var stats = FrameStats.Measure(_ =>
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.Black);
                foreach (var (rect, picture) in scene.ImageItems)
                {
                    var texture = textures[picture];
                    Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), new Rectangle(rect.X, height - rect.YMax, rect.Width, rect.Height), default, 0, Color.White);
                }

                foreach (var (font, position, content) in texts)
                {
                    Raylib.DrawTextEx(font, content, position, BenchScene.FontSize, 0, Color.White);
                }

                Raylib.EndDrawing();
            });
            foreach (var font in fonts.Values)
            {
                Raylib.UnloadFont(font);
            }

            foreach (var texture in textures)
            {
                Raylib.UnloadTexture(texture);
            }

            return stats;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static Raylib_cs.Texture2D Upload(Engine.Drawing.Texture2D picture)
    {
        var image = Raylib.LoadImageFromMemory(".png", picture.EncodeToPNG());
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        return texture;
    }

    private static Raylib_cs.Font Load(FontFace face, int[] codepoints)
    {
        var type = Encoding.ASCII.GetBytes(".ttf\0");
        var font = FirstFontOfCollection(face.Data);
        fixed (byte* kind = type)
        fixed (byte* data = font)
        fixed (int* cps = codepoints)
        {
            return Raylib.LoadFontFromMemory((sbyte*)kind, data, font.Length, 18, cps, codepoints.Length);
        }
    }

    /// <summary>
    /// Raylib reads the table directory at the start of the data, so a font collection (.ttc) has its first
    /// font's directory copied there; table offsets are absolute and stay valid.
    /// </summary>
    private static byte[] FirstFontOfCollection(byte[] data)
    {
        if (data[0] != 't' || data[1] != 't' || data[2] != 'c' || data[3] != 'f')
        {
            return data;
        }

        var directory = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12, 4));
        var tables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(directory + 4, 2));
        var copy = (byte[])data.Clone();
        Buffer.BlockCopy(data, directory, copy, 0, 12 + (tables * 16));
        return copy;
    }
}
