using StbImageSharp;

namespace Windowed.Tests.Render;

/// <summary>A screenshot with the few measures the rendering tests judge it by. Coordinates from the top left.</summary>
public sealed record Picture(ImageResult Image)
{
    public int Width => Image.Width;
    public int Height => Image.Height;

    public (int R, int G, int B) this[int x, int y]
    {
        get
        {
            var i = ((y * Image.Width) + x) * 4;
            return (Image.Data[i], Image.Data[i + 1], Image.Data[i + 2]);
        }
    }

    /// <summary>Share of pixels in the rectangle that differ from the other picture by more than the threshold (sum over channels).</summary>
    public double ShareDifferent(Picture other, int x0, int y0, int w, int h, int threshold = 40)
    {
        var n = 0;
        for (var y = y0; y < y0 + h; y++)
        {
            for (var x = x0; x < x0 + w; x++)
            {
                var (r, g, b) = this[x, y];
                var (r2, g2, b2) = other[x, y];
                if (Math.Abs(r - r2) + Math.Abs(g - g2) + Math.Abs(b - b2) > threshold)
                {
                    n++;
                }
            }
        }
        return n / (double)(w * h);
    }

    /// <summary>Mean difference between neighbouring pixels: high for sharp detail, low once blurred.</summary>
    public double LocalContrast(int x0, int y0, int w, int h)
    {
        double sum = 0;
        var n = 0;
        for (var y = y0; y < y0 + h - 1; y++)
        {
            for (var x = x0; x < x0 + w - 1; x++)
            {
                var (r, g, b) = this[x, y];
                var (rx, gx, bx) = this[x + 1, y];
                var (ry, gy, by) = this[x, y + 1];
                sum += Math.Abs(r - rx) + Math.Abs(g - gx) + Math.Abs(b - bx) + Math.Abs(r - ry) + Math.Abs(g - gy) + Math.Abs(b - by);
                n++;
            }
        }
        return sum / n;
    }

    public static Picture Load(string png) => new(ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha));

    /// <summary>Lighter than <paramref name="level"/> on average over the three channels: light glyphs on a dark ground.</summary>
    public static Func<(int R, int G, int B), bool> Brighter(int level) => c => c.R + c.G + c.B > 3 * level;

    /// <summary>Darker than <paramref name="level"/> on average over the three channels: dark glyphs on a light ground.</summary>
    public static Func<(int R, int G, int B), bool> Darker(int level) => c => c.R + c.G + c.B < 3 * level;

    /// <summary>Pixels of the rectangle that pass the test: how much of a text, a bar or a panel was drawn there.</summary>
    public int Count(int x0, int y0, int w, int h, Func<(int R, int G, int B), bool> test)
    {
        var n = 0;
        for (var y = y0; y < y0 + h; y++)
        {
            for (var x = x0; x < x0 + w; x++)
            {
                if (test(this[x, y]))
                {
                    n++;
                }
            }
        }
        return n;

    }

    /// <summary>
    /// Mean squared second difference of brightness along x and along y: the energy of detail finer than a
    /// few pixels, which a smooth blur takes away in both directions alike.
    /// </summary>
    public (double AlongX, double AlongY) FineDetail(int x0, int y0, int w, int h)
    {
        double Luma(int x, int y)
        {
            var (r, g, b) = this[x, y];
            return (r + g + b) / 3.0;
        }
        double alongX = 0, alongY = 0;
        var n = 0;
        for (var y = y0 + 1; y < y0 + h - 1; y++)
        {
            for (var x = x0 + 1; x < x0 + w - 1; x++)
            {
                var here = 2 * Luma(x, y);
                var dx = Luma(x - 1, y) + Luma(x + 1, y) - here;
                var dy = Luma(x, y - 1) + Luma(x, y + 1) - here;
                alongX += dx * dx;
                alongY += dy * dy;
                n++;
            }
        }
        return (alongX / n, alongY / n);
    }

    public IEnumerable<(int X, int Y)> Where(Func<(int R, int G, int B), bool> test)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                if (test(this[x, y]))
                {
                    yield return (x, y);
                }
            }
        }
    }
}
