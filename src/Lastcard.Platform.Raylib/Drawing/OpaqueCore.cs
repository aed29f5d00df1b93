namespace Lastcard.Platform.Raylib.Drawing;

/// <summary>
/// The largest centred-ish rectangle of a picture in which every pixel is fully opaque, in texture coordinates
/// (0..1, v down). Whatever lies behind that part of a drawn picture can never show, so the renderer may skip it.
/// </summary>
internal readonly record struct OpaqueCore(float U0, float V0, float U1, float V1)
{
    /// <summary>A plain quad: opaque edge to edge.</summary>
    public static readonly OpaqueCore Full = new(0f, 0f, 1f, 1f);

    /// <summary>
    /// Finds the core from the alpha of <paramref name="width"/> x <paramref name="height"/> pixels (row by row,
    /// top first; pixel k's alpha at <c>k * stride + offset</c>); null when no row is opaque. Rows are tried as a band shrinking from top and bottom alike, the
    /// columns as the widest run every row of the band shares, and the band with the largest area wins.
    /// </summary>
    public static OpaqueCore? Find(ReadOnlySpan<byte> pixels, int width, int height, int stride = 1, int offset = 0)
    {
        if (width <= 0 || height <= 0 || stride < 1 || offset < 0 || offset >= stride || pixels.Length < width * height * stride)
        {
            return null;
        }
        // Per row: the opaque run in the middle, or none when the middle pixel is not opaque or the run has holes.
        var left = new int[height];
        var right = new int[height];
        for (int y = 0; y < height; y++)
        {
            ReadOnlySpan<byte> row = pixels.Slice(y * width * stride, width * stride);
            int mid = width / 2;
            if (row[mid * stride + offset] != 255)
            {
                left[y] = width;
                right[y] = -1;
                continue;
            }
            int l = mid;
            while (l > 0 && row[(l - 1) * stride + offset] == 255)
            {
                l--;
            }
            int r = mid;
            while (r < width - 1 && row[(r + 1) * stride + offset] == 255)
            {
                r++;
            }
            left[y] = l;
            right[y] = r;
        }
        long bestArea = 0;
        OpaqueCore? best = null;
        int step = Math.Max(1, height / 128);
        for (int t = 0; t < height / 2; t += step)
        {
            int x0 = 0, x1 = width - 1;
            for (int y = t; y < height - t && x0 <= x1; y++)
            {
                x0 = Math.Max(x0, left[y]);
                x1 = Math.Min(x1, right[y]);
            }
            long area = (long)Math.Max(0, x1 - x0 + 1) * (height - 2 * t);
            if (area > bestArea)
            {
                bestArea = area;
                best = new OpaqueCore((float)x0 / width, (float)t / height, (float)(x1 + 1) / width, (float)(height - t) / height);
            }
        }
        return best;
    }
}
