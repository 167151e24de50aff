/*
 * Tests how KitInfo.DownloadImage limits what it accepts from a web server. KitPictureBoundsTests
 * serves well-formed pictures of chosen sizes and checks the refusal, the reduced decoding and the
 * copy in KitPictureCache. KitPictureTransferTests answers from a raw socket server instead, to
 * send redirects and a body that comes too slowly. In both, AppTestScope runs the download to its
 * end and collects the log, where a refusal must appear as a single warning.
 */
using App;
using Demo;
using Engine;
using SkiaSharp;

namespace App.Tests.Screens;

/// <summary>
/// Kit pictures are bounded by their pixels, not their bytes, on a real loopback web server: a picture
/// whose header claims more than the pixel limit is refused with one warning and never decoded; an
/// accepted one is decoded no larger than the card draws it, and the reduced picture is what is kept.
/// </summary>
[Collection("App statics")]
public sealed class KitPictureBoundsTests : IDisposable
{
    readonly AppTestScope _scope = new();
    readonly LoopbackHttpServer _server;

    public KitPictureBoundsTests()
    {
        // The bomb has 6300 x 6300 = 39,690,000 pixels, above the limit of 16 megapixels; the
        // photo has 4000 x 3000 = 12,000,000 and passes. Being of one colour they compress well,
        // so a limit on bytes would not tell them apart as this test needs.
        _server = LoopbackHttpServer.Start(_ => new Dictionary<string, WebDocument>
        {
            ["/bomb.png"] = WebDocument.Png(OneColour(6300, 6300, SKEncodedImageFormat.Png)),
            ["/photo.jpg"] = new WebDocument("image/jpeg", OneColour(4000, 3000, SKEncodedImageFormat.Jpeg)),
            ["/small.png"] = WebDocument.Png(OneColour(200, 100, SKEncodedImageFormat.Png)),
        });
    }

    public void Dispose()
    {
        _server.Dispose();
        _scope.Dispose();
    }

    static byte[] OneColour(int inWidth, int inHeight, SKEncodedImageFormat inFormat)
    {
        using var bitmap = new SKBitmap(inWidth, inHeight);
        bitmap.Erase(new SKColor(40, 160, 90));
        using var data = bitmap.Encode(inFormat, 90);
        return data.ToArray();
    }

    /// <summary>
    /// The path is joined without a slash, so the server's Address has to end in one. Each call
    /// makes a new KitInfo, so no picture carries over in the object from an earlier fetch.
    /// </summary>
    KitInfo Fetch(string inPath)
    {
        var kit = new KitInfo { ID = "K1", Image_URL = _server.Address + inPath };
        _scope.Run(kit.DownloadImage(null));
        return kit;
    }

    [Fact]
    public void A_picture_above_the_pixel_limit_is_refused_by_its_header_with_one_warning_and_nothing_is_kept()
    {
        KitInfo kit = Fetch("bomb.png");

        Assert.Null(kit.Graphics);
        string warning = Assert.Single(_scope.Lines(LogLevel.Warning));
        Assert.Contains("6300 x 6300 pixels, more than the 16 megapixels a kit picture may have", warning, StringComparison.Ordinal);
        // A refused picture must leave no copy in the cache either, or a later showing could pick
        // it up from there.
        Assert.Null(KitPictureCache.Read(kit.Image_URL));
    }

    [Theory]
    [InlineData("photo.jpg", 4000, 3000)]
    [InlineData("small.png", 200, 100)]
    public void An_accepted_picture_is_decoded_and_kept_at_the_size_the_card_draws_it(string inPath, int inWidth, int inHeight)
    {
        KitInfo kit = Fetch(inPath);

        EngineImage picture = kit.Graphics!.Texture;
        // The longer side sets one scale for both sides, which keeps the proportions, and the cap
        // of 1 keeps a small picture from being enlarged. With a side of 1000, for example, 4000 x
        // 3000 would scale by 0.25 to 1000 x 750.
        double scale = Math.Min(1.0, (double)KitInfo.PICTURE_DECODE_SIDE / Math.Max(inWidth, inHeight));
        Assert.Equal(((int)Math.Round(inWidth * scale), (int)Math.Round(inHeight * scale)), (picture.Width, picture.Height));
        byte[] kept = KitPictureCache.Read(kit.Image_URL)!;
        // The size is read from the kept bytes themselves, which proves that the reduced picture
        // was stored and not the one the server sent.
        Assert.True(ImageUtils.TryReadSize(kept, out int keptWidth, out int keptHeight));
        Assert.Equal((picture.Width, picture.Height), (keptWidth, keptHeight));
        Assert.Empty(_scope.Lines(LogLevel.Warning));

        // The next showing decodes the kept, reduced picture and asks the server nothing.
        int requests = _server.RequestCount;
        KitInfo again = Fetch(inPath);
        Assert.Equal((picture.Width, picture.Height), (again.Graphics!.Texture.Width, again.Graphics.Texture.Height));
        // The same address was fetched twice but the count has not moved, so the second picture
        // came from the cache.
        Assert.Equal(requests, _server.RequestCount);
    }
}

/// <summary>The picture's HTTP client against servers that misbehave on purpose, on loopback sockets of the test's own.</summary>
[Collection("App statics")]
public sealed class KitPictureTransferTests : IDisposable
{
    readonly AppTestScope _scope = new();

    public void Dispose() => _scope.Dispose();

    // A server that answers every request with the given head (and body, sent a byte at a time every so often when asked), counting connections.
    sealed class RawServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system choose a free port, which Port reads back after the listener has
        /// started.
        /// </summary>
        readonly System.Net.Sockets.TcpListener _listener = new(System.Net.IPAddress.Loopback, 0);
        /// <summary>
        /// Raised on the accepting thread and read by the test's thread, hence Interlocked and
        /// Volatile.
        /// </summary>
        int _connections;

        public RawServer(Func<string> inHead, byte[]? inDrip = null, int inDripMilliseconds = 0)
        {
            _listener.Start();
            // Accepts until Dispose stops the listener, which makes the waiting call throw and
            // ends the thread. As a background thread it does not keep the process alive.
            new Thread(() =>
            {
                while (true)
                {
                    System.Net.Sockets.TcpClient client;
                    try { client = _listener.AcceptTcpClient(); }
                    catch (Exception e) when (e is System.Net.Sockets.SocketException or ObjectDisposedException or InvalidOperationException) { return; }
                    Interlocked.Increment(ref _connections);
                    // Each connection has its own thread, so one that drips for a long time does
                    // not hold up the next.
                    new Thread(() =>
                    {
                        using (client)
                        {
                            try
                            {
                                var stream = client.GetStream();
                                stream.ReadTimeout = 5000;
                                // One byte is enough to know that a request has begun; the rest is
                                // not read. A client that stays silent for five seconds causes an
                                // IOException, which is swallowed below and closes the connection.
                                stream.ReadExactly(new byte[1]);
                                // The head is made anew for each connection, which lets a test
                                // name a port that is not yet known when the server is
                                // constructed.
                                stream.Write(System.Text.Encoding.ASCII.GetBytes(inHead()));
                                foreach (byte b in inDrip ?? [])
                                {
                                    stream.WriteByte(b);
                                    Thread.Sleep(inDripMilliseconds);
                                }
                            }
                            catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or ObjectDisposedException) { }
                        }
                    }) { IsBackground = true }.Start();
                }
            }) { IsBackground = true }.Start();
        }

        public int Port => ((System.Net.IPEndPoint)_listener.LocalEndpoint).Port;
        public int Connections => Volatile.Read(ref _connections);

        public void Dispose() => _listener.Stop();
    }

    /// <summary>
    /// Asserts that no picture came and that exactly one warning was logged, then returns it for
    /// the caller to check the cause.
    /// </summary>
    string FetchFailure(string inUrl)
    {
        var kit = new KitInfo { ID = "K1", Image_URL = inUrl };
        _scope.Run(kit.DownloadImage(null));
        Assert.Null(kit.Graphics);
        return Assert.Single(_scope.Lines(LogLevel.Warning));
    }

    [Theory]
    [InlineData("ftp://127.0.0.1:{other}/", "a redirect to ftp, not http or https")]
    [InlineData("http://127.0.0.1:{self}/again", "more than 3 redirects")]
    public void A_redirect_goes_only_to_http_or_https_and_only_a_few_times(string inLocation, string inWhy)
    {
        // Stands where the ftp redirect points and only counts: a connection here would mean that
        // the redirect had been followed.
        using var other = new RawServer(() => "HTTP/1.1 200 OK\r\nContent-Length: 0\r\n\r\n");
        RawServer? self = null;
        // The lambda uses self before the assignment is complete, but it runs only when a request
        // arrives, and the first is sent after that.
        self = new RawServer(() => "HTTP/1.1 302 Found\r\nLocation: " + inLocation.Replace("{other}", other.Port.ToString(System.Globalization.CultureInfo.InvariantCulture))
            .Replace("{self}", self!.Port.ToString(System.Globalization.CultureInfo.InvariantCulture)) + "\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
        using (self)
        {
            string warning = FetchFailure("http://127.0.0.1:" + self.Port + "/kit.png");

            Assert.Contains(inWhy, warning, StringComparison.Ordinal);
            Assert.Equal(0, other.Connections);
            // The first request plus the redirects allowed: with the limit of 3 named in the
            // warning, at most 4 connections.
            Assert.True(self.Connections <= 1 + KitInfo.MAX_REDIRECTS, "requests: " + self.Connections);
        }
    }

    [Fact]
    public void A_picture_that_drips_is_given_up_at_the_least_rate()
    {
        // One byte every 200 ms is about 5 bytes a second, far below the 1024 demanded; the whole
        // 100,000 would take over five hours.
        using var server = new RawServer(() => "HTTP/1.1 200 OK\r\nContent-Type: image/png\r\nContent-Length: 100000\r\n\r\n", new byte[100_000], 200);
        var clock = System.Diagnostics.Stopwatch.StartNew();

        string warning = FetchFailure("http://127.0.0.1:" + server.Port + "/kit.png");

        Assert.Contains("slower than the 1024 a picture must come at", warning, StringComparison.Ordinal);
        // Five seconds beyond the picture's timeout are allowed for slow machines. The warning
        // checked above shows that the rate was the reason for giving up.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(KitInfo.PICTURE_TIMEOUT_SECONDS + 5), "given up after " + clock.Elapsed);
    }
}
