using SkiaSharp;

namespace Velmora.Tests;

/// <summary>Compares two drawings of one frame, byte by byte.</summary>
public static class FrameComparison
{
    /// <summary>Null when no colour differs by more than <paramref name="levels"/>; else where the first one does.</summary>
    public static string? Beyond(SKPixmap a, SKPixmap b, int levels)
    {
        var sa = a.GetPixelSpan();
        var sb = b.GetPixelSpan();
        if (sa.Length != sb.Length) return $"sizes differ: {sa.Length} and {sb.Length} bytes";
        for (int k = 0; k < sa.Length; k++)
        {
            int d = Math.Abs(sa[k] - sb[k]);
            if (d > levels) return $"{a.Width}x{a.Height}: a colour at {k % a.RowBytes / 4},{k / a.RowBytes} differs by {d} levels";
        }
        return null;
    }

    /// <summary>
    /// Null when a frame drawn in strips on several threads is the frame drawn at once. An anti-aliased edge that
    /// crosses the edge between two strips (a rounded corner, a turned shape) is cut there and rasterised from the
    /// cut, so its edge pixels round their own way, by up to a few dozen levels near the cut and a level or two along
    /// the rest of a straight edge; such pixels are few. Anything misplaced or missing differs in many more.
    /// </summary>
    public static string? StripsDiffer(SKPixmap inStrips, SKPixmap atOnce)
    {
        var a = inStrips.GetPixelSpan();
        var b = atOnce.GetPixelSpan();
        if (a.Length != b.Length) return $"sizes differ: {a.Length} and {b.Length} bytes";
        int worst = 0, differing = 0;
        for (int k = 0; k < a.Length; k++)
        {
            int d = Math.Abs(a[k] - b[k]);
            if (d > 1) differing++;
            worst = Math.Max(worst, d);
        }
        return worst <= 32 && differing * 2000L < a.Length ? null
            : $"{atOnce.Width}x{atOnce.Height}: {differing} bytes differ, one by {worst} levels";
    }
}
