/*
 * Checks the generated profile pictures as a client receives them, using one server shared by all
 * tests of the class through the fixture. Ordinary requests go through HttpClient, while addresses
 * meant to be refused go through RawGetAsync, which writes the request by hand. Decode and Pixel
 * form a small PNG reader, independent of the server's writer except for its signature and CRC
 * code, so the CRC is first checked against known values.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Ludo.Server.Avatars;
using Ludo.Server.Tests.Accounts;

namespace Ludo.Server.Tests.Avatars;

/// <summary>Generated profile pictures over HTTP: valid PNG files, deterministic, symmetric, and
/// addresses that are not picture ids refused.</summary>
public sealed class AvatarTests(AccountServerFixture fixture) : IClassFixture<AccountServerFixture>
{
    private HttpClient NewClient() => new() { BaseAddress = fixture.Host.BaseAddress, Timeout = TimeSpan.FromSeconds(5) };

    /// <summary>
    /// The IEND case equals the checksum that closes a PNG, since that chunk has no data and the
    /// CRC then covers only its type.
    /// </summary>
    [Theory]
    [InlineData("123456789", 0xCBF43926u)]
    [InlineData("", 0u)]
    [InlineData("IEND", 0xAE426082u)]
    public void Crc32_matches_the_standard_check_values(string text, uint crc)
    {
        Assert.Equal(crc, Crc32.Compute(Encoding.ASCII.GetBytes(text)));
    }

    [Fact]
    public async Task The_picture_address_of_a_profile_serves_a_valid_128_pixel_png()
    {
        var demo = fixture.Host.Accounts.FindByUserName("demo")!;
        using var http = NewClient();
        using var response = await http.GetAsync(demo.Picture); // relative to the base address, as the game fetches it

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("image/png", response.Content.Headers.ContentType?.MediaType);
        var png = await response.Content.ReadAsByteArrayAsync();
        var (width, height, pixels) = Decode(png);
        Assert.Equal((128, 128), (width, height));

        // Mirrored left to right, and not a single flat colour.
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width / 2; x++)
                Assert.Equal(Pixel(pixels, width, x, y), Pixel(pixels, width, width - 1 - x, y));
        // Turns each index into a column (i % width) and a row (i / width) and requires exactly
        // two distinct colours in the whole picture.
        Assert.True(Enumerable.Range(0, width * height).Select(i => Pixel(pixels, width, i % width, i / width)).Distinct().Count() == 2);
    }

    [Fact]
    public async Task The_same_id_gives_the_same_picture_and_other_ids_other_pictures()
    {
        using var http = NewClient();
        var first = await http.GetByteArrayAsync("/avatars/0123456789abcdef01234567.png");
        var again = await http.GetByteArrayAsync("/avatars/0123456789abcdef01234567.png");
        // This id differs from the first only in its last character, so the whole id has to
        // influence the picture.
        var other = await http.GetByteArrayAsync("/avatars/0123456789abcdef01234568.png");

        Assert.Equal(first, again);
        // The served bytes must equal the generator's direct output, so nothing on the way may
        // alter them.
        Assert.Equal(first, AvatarGenerator.Png("0123456789abcdef01234567"));
        Assert.NotEqual(first, other);
        Assert.True(first.AsSpan().StartsWith(PngWriter.Signature));
    }

    [Fact]
    public async Task A_known_picture_is_not_sent_again()
    {
        using var http = NewClient();
        using var first = await http.GetAsync("/avatars/abc.png");
        var etag = first.Headers.ETag!;
        using var request = new HttpRequestMessage(HttpMethod.Get, "/avatars/abc.png");
        // Sending the ETag back as If-None-Match lets the server answer 304 without the picture.
        request.Headers.IfNoneMatch.Add(etag);
        using var second = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.NotModified, second.StatusCode);
    }

    /// <summary>
    /// The cases cover a dot inside the id, a missing, bare or upper-case extension, an encoded
    /// space, encoded slashes and backslashes that would climb out of a folder, and an extra path
    /// segment.
    /// </summary>
    [Theory]
    [InlineData("/avatars/a.b.png")]
    [InlineData("/avatars/abc")]
    [InlineData("/avatars/.png")]
    [InlineData("/avatars/abc.PNG")]
    [InlineData("/avatars/a%20b.png")]
    [InlineData("/avatars/..%2F..%2Fetc%2Fpasswd.png")]
    [InlineData("/avatars/..%5C..%5Cludo-server.db.png")]
    [InlineData("/avatars/sub/abc.png")]
    public async Task Addresses_that_are_not_picture_ids_are_refused(string path)
    {
        var (status, body) = await RawGetAsync(path);
        Assert.Equal(400, status);
        // Even with the right status, the body must not begin like a picture.
        Assert.False(body.AsSpan().StartsWith(PngWriter.Signature));
    }

    [Fact]
    public async Task An_overlong_id_and_dot_segments_never_reach_a_file()
    {
        Assert.Equal(400, (await RawGetAsync("/avatars/" + new string('a', 65) + ".png")).Status);
        var (status, body) = await RawGetAsync("/avatars/../../../../etc/passwd");
        // The exact status is left open for plain dot segments. What matters is that no success
        // and no file content comes back.
        Assert.NotEqual(200, status);
        Assert.DoesNotContain("root:", Encoding.UTF8.GetString(body));
    }

    /// <summary>A GET written by hand, so the path reaches the server exactly as given.</summary>
    private async Task<(int Status, byte[] Body)> RawGetAsync(string path)
    {
        // HttpClient would resolve dot segments through Uri before sending, and the server would
        // not see the path under test.
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, fixture.Host.Port);
        await using var stream = tcp.GetStream();
        // "Connection: close" makes the server end the stream after its answer. Without it the
        // copy below would wait for more data until the timeout.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {path} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
        using var all = new MemoryStream();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        await stream.CopyToAsync(all, timeout.Token);
        var bytes = all.ToArray();
        // ASCII decoding gives one character per byte, even for picture data, so a position found
        // in the text is also valid in the byte array.
        var text = Encoding.ASCII.GetString(bytes);
        // The status is the second word of the first line, for example 400 in "HTTP/1.1 400 Bad
        // Request".
        var status = int.Parse(text.Split(' ')[1]);
        var split = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        return (status, bytes[(split + 4)..]);
    }

    private static (byte R, byte G, byte B) Pixel(byte[] rgb, int width, int x, int y)
    {
        // Rows follow one another with three bytes per pixel. At width 128, x = 5 and y = 2 give
        // (2 * 128 + 5) * 3 = 783.
        var i = (y * width + x) * 3;
        return (rgb[i], rgb[i + 1], rgb[i + 2]);
    }

    /// <summary>Reads an 8-bit RGB PNG with filter type 0 rows, checking the signature and every chunk's CRC.</summary>
    private static (int Width, int Height, byte[] Rgb) Decode(byte[] png)
    {
        Assert.True(png.AsSpan().StartsWith(PngWriter.Signature));
        // Chunks start right after the eight signature bytes.
        var offset = 8;
        int width = 0, height = 0;
        using var idat = new MemoryStream();
        var types = new List<string>();
        while (offset < png.Length)
        {
            // A chunk is a four-byte length, a four-byte type, the data and a four-byte CRC, with
            // numbers in big-endian order. The length counts the data only.
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(offset));
            var type = Encoding.ASCII.GetString(png, offset + 4, 4);
            var data = png.AsSpan(offset + 8, length);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(offset + 8 + length));
            // The CRC covers type and data but not the length, hence the start at offset + 4 and
            // the size length + 4.
            Assert.Equal(crc, Crc32.Compute(png.AsSpan(offset + 4, length + 4)));
            types.Add(type);
            if (type == "IHDR")
            {
                width = (int)BinaryPrimitives.ReadUInt32BigEndian(data);
                height = (int)BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
                // These header bytes fix eight bits per channel, RGB and no interlacing, which the
                // row arithmetic below depends on.
                Assert.Equal(new byte[] { 8, 2, 0, 0, 0 }, data[8..13].ToArray());
            }
            if (type == "IDAT") idat.Write(data);
            // Twelve bytes surround the data, so a 13-byte IHDR moves the offset from 8 to 33.
            offset += 12 + length;
        }
        // Demands exactly these three chunks in this order, so splitting the data over two IDAT
        // chunks would fail.
        Assert.Equal(["IHDR", "IDAT", "IEND"], types);

        // Writing left the position at the end, and without this rewind the decompressor would
        // find nothing to read.
        idat.Position = 0;
        using var zlib = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        zlib.CopyTo(raw);
        var rows = raw.ToArray();
        // Each row is one filter byte plus three bytes per pixel: 385 bytes at width 128, and
        // 49,280 for 128 rows.
        Assert.Equal(height * (1 + width * 3), rows.Length);
        var rgb = new byte[width * height * 3];
        for (var y = 0; y < height; y++)
        {
            // Filter type 0 stores the colours unchanged, so the row can be copied as it is once
            // its leading byte is skipped.
            Assert.Equal(0, rows[y * (1 + width * 3)]);
            Array.Copy(rows, y * (1 + width * 3) + 1, rgb, y * width * 3, width * 3);
        }
        return (width, height, rgb);
    }
}
