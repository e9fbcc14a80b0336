/*
 * Decodes a PNG file into a flat array of RGB bytes that tests read pixel by pixel. Read checks
 * the signature, walks the chunks for the header and the compressed data, inflates that data once
 * the walk is done, and passes it to Unfilter. Unfilter rebuilds each row from the one above it,
 * so rows are decoded strictly from top to bottom. The finished picture is built only through
 * Read, and its indexer and Luma then work from the stored bytes.
 */
using System;
using System.Buffers.Binary;
using System.IO;
using System.IO.Compression;

namespace EndToEnd.Tests.Support;

/// <summary>
/// The pixels of a PNG as the game saves its screenshots (8 bits a channel, RGB or RGBA, not interlaced), read with
/// nothing but the framework's inflater, so that a test can look at what was drawn.
/// </summary>
internal sealed class PngPicture
{
    private static readonly byte[] _signature = { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A };

    private readonly byte[] _rgb;

    private PngPicture(int width, int height, byte[] rgb)
    {
        Width = width;
        Height = height;
        _rgb = rgb;
    }

    public int Width { get; }

    public int Height { get; }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            // Rows lie end to end at three bytes a pixel: with Width 4, pixel (1, 2) starts at (2
            // * 4 + 1) * 3 = 27.
            int at = ((y * Width) + x) * 3;
            return (_rgb[at], _rgb[at + 1], _rgb[at + 2]);
        }
    }

    /// <summary>Brightness in 0 to 255, weighted as the eye sees the three channels.</summary>
    public double Luma(int x, int y)
    {
        (byte r, byte g, byte b) = this[x, y];
        return (0.299 * r) + (0.587 * g) + (0.114 * b);
    }

    public static PngPicture Read(string path)
    {
        byte[] file = File.ReadAllBytes(path);
        if (file.Length < _signature.Length || !file.AsSpan(0, _signature.Length).SequenceEqual(_signature))
        {
            throw new InvalidDataException($"{path} is not a PNG.");
        }

        int width = 0;
        int height = 0;
        int channels = 0;
        using var compressed = new MemoryStream();
        for (int at = _signature.Length; at + 8 <= file.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            string kind = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            ReadOnlySpan<byte> body = file.AsSpan(at + 8, length);
            if (kind == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                channels = body[9] switch
                {
                    2 => 3,
                    6 => 4,
                    _ => throw new InvalidDataException($"{path} has colour type {body[9]}; only RGB and RGBA are read."),
                };
                if (body[8] != 8 || body[12] != 0)
                {
                    throw new InvalidDataException($"{path} has {body[8]} bits a channel or is interlaced; only 8 bits, not interlaced, are read.");
                }
            }
            else if (kind == "IDAT")
            {
                // The IDAT bodies are pieces of one zlib stream, so they are joined in file order
                // and inflated only after the last.
                compressed.Write(body);
            }

            // Besides its body a chunk has 12 bytes: 4 of length, 4 of kind and 4 of checksum.
            at += 12 + length;
        }

        compressed.Position = 0;
        using var inflater = new ZLibStream(compressed, CompressionMode.Decompress);
        var raw = new MemoryStream();
        inflater.CopyTo(raw);
        return new PngPicture(width, height, Unfilter(raw.ToArray(), width, height, channels));
    }

    /// <summary>Undoes each row's filter and keeps the colour channels, dropping alpha.</summary>
    private static byte[] Unfilter(byte[] raw, int width, int height, int channels)
    {
        int stride = width * channels;
        // Starts as zeros, which is what the filters take as the row above the first.
        var previous = new byte[stride];
        var row = new byte[stride];
        var rgb = new byte[width * height * 3];
        for (int y = 0; y < height; y++)
        {
            // Each row is preceded by one filter byte, hence stride + 1.
            int start = y * (stride + 1);
            byte filter = raw[start];
            for (int i = 0; i < stride; i++)
            {
                // The filters work on bytes, so left is the same channel one pixel back, and 0 for
                // the first pixel.
                int left = i >= channels ? row[i - channels] : 0;
                int up = previous[i];
                int upLeft = i >= channels ? previous[i - channels] : 0;
                int predicted = filter switch
                {
                    0 => 0,
                    1 => left,
                    2 => up,
                    3 => (left + up) >> 1,
                    4 => Paeth(left, up, upLeft),
                    _ => throw new InvalidDataException($"Row {y} has the unknown filter {filter}."),
                };
                // The sum wraps at 256, as the filters require: 200 + 100 is stored as 44.
                row[i] = (byte)(raw[start + 1 + i] + predicted);
            }

            for (int x = 0; x < width; x++)
            {
                Array.Copy(row, x * channels, rgb, ((y * width) + x) * 3, 3);
            }

            (previous, row) = (row, previous);
        }

        return rgb;
    }

    /// <summary>
    /// Picks the neighbour closest to left + up - upLeft, with ties going to left, then up. For 10,
    /// 20 and 12 the estimate is 18, the distances are 8, 2 and 6, and up (20) is returned.
    /// </summary>
    private static int Paeth(int left, int up, int upLeft)
    {
        int estimate = left + up - upLeft;
        int toLeft = Math.Abs(estimate - left);
        int toUp = Math.Abs(estimate - up);
        int toUpLeft = Math.Abs(estimate - upLeft);
        return toLeft <= toUp && toLeft <= toUpLeft ? left : toUp <= toUpLeft ? up : upLeft;
    }
}
