/*
 * Decodes a PNG in one pass: Load walks the chunks to collect the size, colour type and compressed
 * data, inflates that data, undoes each row's filter and widens the result to RGBA. Rows must be
 * handled from the top down, since a filter may refer to the row above. The indexer then serves
 * single pixels from the finished array.
 */
using System.IO.Compression;

namespace Ropefall.Game.Tests.Window;

/// <summary>Reads 8-bit RGB and RGBA PNG files (what the game's screenshots are) into pixels.</summary>
public sealed class PngImage
{
    public int Width { get; private init; }
    public int Height { get; private init; }
    public byte[] Rgba { get; private init; } = [];

    /// <summary>
    /// Returns the colour without its alpha. Keep x below Width: x = Width would read the first
    /// pixel of the next row.
    /// </summary>
    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
        }
    }

    public static PngImage Load(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 8 || bytes[0] != 0x89 || bytes[1] != (byte)'P') throw new InvalidDataException("not a PNG file");
        int pos = 8, width = 0, height = 0, colorType = 0;
        // The image data may be split over several IDAT chunks that form a single zlib stream, so
        // they are joined before inflating.
        using var idat = new MemoryStream();
        while (pos + 8 <= bytes.Length)
        {
            int len = (bytes[pos] << 24) | (bytes[pos + 1] << 16) | (bytes[pos + 2] << 8) | bytes[pos + 3];
            var type = System.Text.Encoding.ASCII.GetString(bytes, pos + 4, 4);
            if (type == "IHDR")
            {
                // Chunk data starts 8 bytes in, after length and type. In IHDR it holds width,
                // height, bit depth and colour type, in that order.
                width = BigEndian(bytes, pos + 8);
                height = BigEndian(bytes, pos + 12);
                if (bytes[pos + 16] != 8) throw new InvalidDataException("only 8-bit PNG files are read");
                colorType = bytes[pos + 17];
            }
            else if (type == "IDAT") idat.Write(bytes, pos + 8, len);
            else if (type == "IEND") break;
            // Length, type and checksum take 4 bytes each, 12 in all. IHDR has 13 data bytes, so
            // pos goes from 8 to 33. The checksum is skipped.
            pos += 12 + len;
        }
        int channels = colorType switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"PNG colour type {colorType} is not read") };
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var data = raw.ToArray();
        // Each row has one filter byte before its pixels: an RGB image 2 pixels wide has a stride
        // of 6, and row y starts at y * 7.
        int stride = width * channels;
        var pixels = new byte[width * height * 4];
        var prev = new byte[stride];
        var cur = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int filter = data[y * (stride + 1)];
            Array.Copy(data, y * (stride + 1) + 1, cur, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // The left, upper and upper-left bytes, already decoded. Outside the image they
                // count as 0, which the fresh prev array provides for the first row.
                int a = i >= channels ? cur[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                // The sum wraps at 256, as the format requires: 200 + 100 gives 44.
                cur[i] = (byte)(cur[i] + filter switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => 0,
                });
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                pixels[o] = cur[x * channels];
                pixels[o + 1] = cur[x * channels + 1];
                pixels[o + 2] = cur[x * channels + 2];
                pixels[o + 3] = channels == 4 ? cur[x * channels + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return new PngImage { Width = width, Height = height, Rgba = pixels };
    }

    private static int BigEndian(byte[] b, int i) => (b[i] << 24) | (b[i + 1] << 16) | (b[i + 2] << 8) | b[i + 3];

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 12 the estimate is 18, the distances are 8, 2 and 6, and the result is 20.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
