namespace Pebblewing.Desktop;

/// <summary>Prepares the atlas pixels for bilinear filtering.</summary>
internal static class AtlasFiltering
{
    /// <summary>
    /// A copy of the atlas in which every clear pixel next to a visible one takes that neighbour's colour
    /// (still clear). Filtering then blends a sprite's edge with its own colour instead of black.
    /// </summary>
    internal static byte[] BleedColourIntoClearPixels(byte[] source, int width, int height)
    {
        var result = (byte[])source.Clone();
        for (var y = 0; y < height; y++)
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
        return result;
    }
}
