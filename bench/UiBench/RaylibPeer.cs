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
        try
        {
            var textures = scene.Pictures.Select(Upload).ToArray();
            var faces = File.ReadAllLines(Path.Combine(fontFolder, "fallback.txt"))
                .Where(l => l.Length > 0 && !l.StartsWith('#'))
                .Select(l => FontFace.Load(Path.Combine(fontFolder, l.Split(' ', StringSplitOptions.RemoveEmptyEntries)[0])))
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
        fixed (byte* kind = type)
        fixed (byte* data = face.Data)
        fixed (int* cps = codepoints)
        {
            return Raylib.LoadFontFromMemory((sbyte*)kind, data, face.Data.Length, 18, cps, codepoints.Length);
        }
    }
}
