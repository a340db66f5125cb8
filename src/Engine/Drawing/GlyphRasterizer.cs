/*
 * Rasterises one glyph at a time for GlyphAtlas.Get. Rasterise sizes a pixel box from the face's
 * bounds and has HarfBuzz walk the outline; during that one native call HarfBuzz calls the static
 * callbacks, which find their Canvas through a GCHandle and forward to it. Moves, lines, curves
 * and closes all end in Canvas.Line, which writes signed area changes into one float array.
 * Accumulate turns these into bytes, so it must run after the last contour is closed. Each call
 * has its own Canvas; the callback table is shared and built once.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Drawing;

/// <summary>
/// Turns a glyph's outline, as HarfBuzz draws it, into 8-bit coverage: curves are flattened into lines and
/// each line adds its exact signed area to the cells it crosses; a running sum along each row then gives
/// how much of every pixel lies inside the outline (non-zero winding).
/// </summary>
internal static unsafe partial class GlyphRasterizer
{
    private const string HarfBuzz = "libHarfBuzzSharp";
    private static readonly IntPtr DrawFunctions = CreateDrawFunctions();

    /// <summary>The glyph's coverage at <paramref name="scale"/> pixels per font unit, or null when it has no ink.</summary>
    public static Coverage? Rasterise(FontFace face, int glyph, float scale)
    {
        var (xMin, yMin, xMax, yMax) = face.Bounds(glyph);
        // An empty box, such as a space's, stops here; GlyphAtlas.Get then caches a default entry
        // without ink.
        if (xMax <= xMin || yMax <= yMin)
        {
            return null;
        }

        // The box is rounded outwards to whole pixels so that edge pixels keep their partial
        // coverage. At scale 0.5, x from 3 to 9 is 1.5 to 4.5 pixels, giving left 1 and width 4; y
        // from -1 to 7 gives top 4 and height 5.
        var left = (int)MathF.Floor(xMin * scale);
        var top = (int)MathF.Ceiling(yMax * scale);
        var width = Math.Max(1, (int)MathF.Ceiling(xMax * scale) - left);
        var height = Math.Max(1, top - (int)MathF.Floor(yMin * scale));
        var canvas = new Canvas(width, height, scale, left, top);
        // Native code can carry only a pointer-sized value, so the canvas travels as a handle.
        // Until it is freed the handle keeps the canvas alive, hence the finally.
        var handle = GCHandle.Alloc(canvas);
        try
        {
            hb_font_draw_glyph(face.Shaper.Handle, (uint)glyph, DrawFunctions, GCHandle.ToIntPtr(handle));
        }
        finally
        {
            handle.Free();
        }

        // Closes a last contour that was left open; its unbalanced deltas would otherwise smear
        // through all the pixels after it.
        canvas.Close();
        return new Coverage(canvas.Accumulate(), width, height, left, top);
    }

    /// <summary>
    /// User data and destroy callbacks stay null because the canvas arrives with each draw as its
    /// draw data. The table is made immutable before it is shared between calls.
    /// </summary>
    private static IntPtr CreateDrawFunctions()
    {
        var funcs = hb_draw_funcs_create();
        // The casts to IntPtr hide the signatures from the compiler: parameter order, types and
        // the Cdecl convention must match both HarfBuzz's callback type and the method below.
        hb_draw_funcs_set_move_to_func(funcs, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, float, float, IntPtr, void>)&MoveTo, IntPtr.Zero, IntPtr.Zero);
        hb_draw_funcs_set_line_to_func(funcs, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, float, float, IntPtr, void>)&LineTo, IntPtr.Zero, IntPtr.Zero);
        hb_draw_funcs_set_quadratic_to_func(funcs, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, float, float, float, float, IntPtr, void>)&QuadraticTo, IntPtr.Zero, IntPtr.Zero);
        hb_draw_funcs_set_cubic_to_func(funcs, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, float, float, float, float, float, float, IntPtr, void>)&CubicTo, IntPtr.Zero, IntPtr.Zero);
        hb_draw_funcs_set_close_path_func(funcs, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, IntPtr, void>)&ClosePath, IntPtr.Zero, IntPtr.Zero);
        hb_draw_funcs_make_immutable(funcs);
        return funcs;
    }

    private static Canvas Of(IntPtr data) => (Canvas)GCHandle.FromIntPtr(data).Target!;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void MoveTo(IntPtr funcs, IntPtr data, IntPtr state, float x, float y, IntPtr user) => Of(data).MoveTo(x, y);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void LineTo(IntPtr funcs, IntPtr data, IntPtr state, float x, float y, IntPtr user) => Of(data).LineTo(x, y);

    /// <summary>
    /// The single control point is passed twice; CurveTo ignores the second one when quadratic is
    /// true.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void QuadraticTo(IntPtr funcs, IntPtr data, IntPtr state, float cx, float cy, float x, float y, IntPtr user) =>
        Of(data).CurveTo(cx, cy, cx, cy, x, y, quadratic: true);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void CubicTo(IntPtr funcs, IntPtr data, IntPtr state, float c1x, float c1y, float c2x, float c2y, float x, float y, IntPtr user) =>
        Of(data).CurveTo(c1x, c1y, c2x, c2y, x, y, quadratic: false);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void ClosePath(IntPtr funcs, IntPtr data, IntPtr state, IntPtr user) => Of(data).Close();

    [LibraryImport(HarfBuzz)]
    private static partial IntPtr hb_draw_funcs_create();

    [LibraryImport(HarfBuzz)]
    private static partial void hb_draw_funcs_set_move_to_func(IntPtr funcs, IntPtr func, IntPtr userData, IntPtr destroy);

    [LibraryImport(HarfBuzz)]
    private static partial void hb_draw_funcs_set_line_to_func(IntPtr funcs, IntPtr func, IntPtr userData, IntPtr destroy);

    [LibraryImport(HarfBuzz)]
    private static partial void hb_draw_funcs_set_quadratic_to_func(IntPtr funcs, IntPtr func, IntPtr userData, IntPtr destroy);

    [LibraryImport(HarfBuzz)]
    private static partial void hb_draw_funcs_set_cubic_to_func(IntPtr funcs, IntPtr func, IntPtr userData, IntPtr destroy);

    [LibraryImport(HarfBuzz)]
    private static partial void hb_draw_funcs_set_close_path_func(IntPtr funcs, IntPtr func, IntPtr userData, IntPtr destroy);

    [LibraryImport(HarfBuzz)]
    private static partial void hb_draw_funcs_make_immutable(IntPtr funcs);

    [LibraryImport(HarfBuzz)]
    private static partial void hb_font_draw_glyph(IntPtr font, uint glyph, IntPtr funcs, IntPtr drawData);

    /// <summary>Coverage rows from the top; the box's left edge is <see cref="Left"/> pixels right of the pen and its top <see cref="Top"/> above the baseline.</summary>
    internal sealed record Coverage(byte[] Pixels, int Width, int Height, int Left, int Top);

    /// <summary>The area accumulation of one glyph, in pixels with y growing downwards from the box's top.</summary>
    private sealed class Canvas(int width, int height, float scale, int left, int top)
    {
        // Flattening tolerance: a curve is cut into lines no further than about a tenth of a pixel from it.
        private const float Tolerance = 0.1f;
        /// <summary>
        /// Two spare cells: a line on the box's right edge in the bottom row writes at width *
        /// height and one past it.
        /// </summary>
        private readonly float[] _cells = new float[(width * height) + 2];
        private float _x;
        private float _y;
        private float _startX;
        private float _startY;

        public void MoveTo(float x, float y)
        {
            // Ends the previous contour first. On a new canvas pen and start are both (0, 0), so
            // nothing is drawn.
            Close();
            (_x, _y) = Map(x, y);
            (_startX, _startY) = (_x, _y);
        }

        public void LineTo(float x, float y)
        {
            var (px, py) = Map(x, y);
            Line(_x, _y, px, py);
            (_x, _y) = (px, py);
        }

        public void CurveTo(float c1x, float c1y, float c2x, float c2y, float x, float y, bool quadratic)
        {
            var (ax, ay) = (_x, _y);
            var (bx, by) = Map(c1x, c1y);
            var (cx, cy) = Map(c2x, c2y);
            var (dx, dy) = Map(x, y);
            // The spread is how far the control points are from evenly spaced on a straight line,
            // the larger of two such measures for a cubic.
            var spread = MathF.Max(MathF.Abs(ax - (2 * bx) + (quadratic ? dx : cx)) + MathF.Abs(ay - (2 * by) + (quadratic ? dy : cy)),
                quadratic ? 0 : MathF.Abs(bx - (2 * cx) + dx) + MathF.Abs(by - (2 * cy) + dy));
            // Error falls with the square of the step count, hence the root: a spread of 1.6
            // pixels gives sqrt(16) = 4 steps. A straight curve has spread 0 and still needs one
            // step to reach its end.
            var steps = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(spread / Tolerance)), 1, 64);
            for (var i = 1; i <= steps; i++)
            {
                // The last step has t = 1 and u = 0, so the pen lands on the curve's end point
                // itself.
                var t = i / (float)steps;
                var u = 1 - t;
                float px, py;
                if (quadratic)
                {
                    (px, py) = ((u * u * ax) + (2 * u * t * bx) + (t * t * dx), (u * u * ay) + (2 * u * t * by) + (t * t * dy));
                }
                else
                {
                    px = (u * u * u * ax) + (3 * u * u * t * bx) + (3 * u * t * t * cx) + (t * t * t * dx);
                    py = (u * u * u * ay) + (3 * u * u * t * by) + (3 * u * t * t * cy) + (t * t * t * dy);
                }

                Line(_x, _y, px, py);
                (_x, _y) = (px, py);
            }
        }

        public void Close()
        {
            // Does nothing when the pen is already at the start, so repeated closes are harmless.
            if (_x != _startX || _y != _startY)
            {
                Line(_x, _y, _startX, _startY);
                (_x, _y) = (_startX, _startY);
            }
        }

        /// <summary>Sums the area deltas into coverage; a closed outline's deltas cancel by the end of each row.</summary>
        public byte[] Accumulate()
        {
            var pixels = new byte[width * height];
            // The sum is not reset per row. In a box 4 wide, an edge at x = 4 in row 0 writes to
            // cell 4, the first of row 1, and so cancels row 0's sum just in time.
            var sum = 0f;
            for (var i = 0; i < pixels.Length; i++)
            {
                sum += _cells[i];
                // The absolute value makes contour direction irrelevant, and the cap at 1 keeps
                // overlaps of equal direction from overflowing a byte. A sum of 0.5 becomes 128.
                pixels[i] = (byte)((MathF.Min(1, MathF.Abs(sum)) * 255) + 0.5f);
            }

            return pixels;
        }

        private (float X, float Y) Map(float x, float y) => ((x * scale) - left, top - (y * scale));

        // Adds, row by row, the signed area that the line leaves on the right of it in each cell it crosses.
        private void Line(float x0, float y0, float x1, float y1)
        {
            // A horizontal line changes no winding, and would divide by zero in the slope.
            if (y0 == y1)
            {
                return;
            }

            // Lines are walked downwards; the sign remembers the original direction, so opposite
            // sides of a contour cancel.
            var direction = 1f;
            if (y0 > y1)
            {
                direction = -1f;
                (x0, y0, x1, y1) = (x1, y1, x0, y0);
            }

            var slope = (x1 - x0) / (y1 - y0);
            // A line starting above the box is moved along its slope to y = 0, where the first row
            // begins.
            var x = x0 - (slope * MathF.Min(0, y0));
            var rowEnd = Math.Min(height, (int)MathF.Ceiling(y1));
            for (var row = Math.Max(0, (int)y0); row < rowEnd; row++)
            {
                var line = row * width;
                // The part of this row's height that the line spans, at most 1.
                var dy = MathF.Min(row + 1, y1) - MathF.Max(row, y0);
                var xNext = x + (slope * dy);
                var d = dy * direction;
                var (xa, xb) = x < xNext ? (x, xNext) : (xNext, x);
                var xaFloor = MathF.Floor(xa);
                var first = (int)xaFloor;
                var last = (int)MathF.Ceiling(xb);
                if (last <= first + 1)
                {
                    // Within one column: the cell gets the part right of the line's mean x, the next cell the rest.
                    var mean = (0.5f * (x + xNext)) - xaFloor;
                    // A vertical line at x = 2.25 through a full row adds 0.75 to cell 2 and 0.25
                    // to cell 3, so the running sum reads 0.75, then 1.
                    Add(line + first, d - (d * mean));
                    Add(line + first + 1, d * mean);
                }
                else
                {
                    // Here s is the share of the row's height the line descends per column; a0 and
                    // am are the triangles it cuts off in the first and last columns. The shares
                    // written below add up to d. From x = 0.5 to 2.5 over a full row, s is 0.5 and
                    // the cells get 0.0625, 0.4375, 0.4375 and 0.0625.
                    var s = 1 / (xb - xa);
                    var xaFraction = xa - xaFloor;
                    var a0 = 0.5f * s * (1 - xaFraction) * (1 - xaFraction);
                    var xbFraction = xb - last + 1;
                    var am = 0.5f * s * xbFraction * xbFraction;
                    Add(line + first, d * a0);
                    if (last == first + 2)
                    {
                        Add(line + first + 1, d * (1 - a0 - am));
                    }
                    else
                    {
                        // a1 is the running sum wanted in the second column, so only its
                        // difference from a0 is added; each later middle column raises it by s.
                        var a1 = s * (1.5f - xaFraction);
                        Add(line + first + 1, d * (a1 - a0));
                        for (var column = first + 2; column < last - 1; column++)
                        {
                            Add(line + column, d * s);
                        }

                        var a2 = a1 + ((last - first - 3) * s);
                        Add(line + last - 1, d * (1 - a2 - am));
                    }

                    Add(line + last, d * am);
                }

                x = xNext;
            }
        }

        /// <summary>
        /// Rounding can push a point slightly outside the box; clamping to the array avoids an
        /// exception inside a native callback.
        /// </summary>
        private void Add(int index, float value) => _cells[Math.Clamp(index, 0, _cells.Length - 1)] += value;
    }
}
