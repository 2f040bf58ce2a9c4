using Pebblewing.Engine.Rendering;

namespace Pebblewing.Desktop;

/// <summary>Prepares the atlas pixels for bilinear filtering.</summary>
internal static class AtlasFiltering
{
    /// <summary>Rows per piece of work: enough that a piece is worth a thread, few enough to spread over every core.</summary>
    private const int RowsPerBand = 64;

    /// <summary>An atlas page's pixels and their copy bled for filtering.</summary>
    internal sealed record Prepared(byte[] Source, byte[] Bled);

    /// <summary>
    /// Bleeds the painted atlas on a worker as soon as the painting ends, so the renderer's first upload finds it
    /// done (the window takes longer to open than the painting to finish).
    /// </summary>
    internal static Task<Prepared> PrepareWhenPainted(Task<SpriteAtlas> painting) =>
        painting.ContinueWith(
            static done =>
            {
                var page = done.GetAwaiter().GetResult().Pages[0];
                return new Prepared(page.Pixels, BleedColourIntoClearPixels(page.Pixels, page.Width, page.Height));
            },
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);

    /// <summary>
    /// A copy of the atlas in which every clear pixel next to a visible one takes that neighbour's colour
    /// (still clear). Filtering then blends a sprite's edge with its own colour instead of black. The rows are
    /// independent (each reads the source, writes only its own row), so bands of them run side by side. Clear
    /// pixels outside a page give nothing, so a page bled on its own matches the same rows of the atlas bled whole.
    /// </summary>
    internal static byte[] BleedColourIntoClearPixels(byte[] source, int width, int height)
    {
        var result = (byte[])source.Clone();
        var bands = (height + RowsPerBand - 1) / RowsPerBand;
        Parallel.For(0, bands, band =>
        {
            var end = Math.Min(height, (band + 1) * RowsPerBand);
            for (var y = band * RowsPerBand; y < end; y++)
            {
                BleedRow(source, result, width, height, y);
            }
        });
        return result;
    }

    private static void BleedRow(byte[] source, byte[] result, int width, int height, int y)
    {
        for (var x = 0; x < width; x++)
        {
            var i = ((y * width) + x) * 4;
            if (source[i + 3] != 0)
            {
                continue;
            }

            int r = 0, g = 0, b = 0, n = 0;
            for (var dy = -1; dy <= 1; dy++)
            {
                var ny = y + dy;
                if (ny < 0 || ny >= height)
                {
                    continue;
                }

                for (var dx = -1; dx <= 1; dx++)
                {
                    var nx = x + dx;
                    if (nx < 0 || nx >= width)
                    {
                        continue;
                    }

                    var j = ((ny * width) + nx) * 4;
                    if (source[j + 3] == 0)
                    {
                        continue;
                    }

                    r += source[j];
                    g += source[j + 1];
                    b += source[j + 2];
                    n++;
                }
            }
            if (n > 0)
            {
                result[i] = (byte)(r / n);
                result[i + 1] = (byte)(g / n);
                result[i + 2] = (byte)(b / n);
            }
        }
    }
}
