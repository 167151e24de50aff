using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using SkiaSharp;

namespace App;

/// <summary>The kit's picture, fetched over HTTP (or taken from the copy kept on the device) and decoded off the frame loop.</summary>
public partial class KitInfo
{
    /// <summary>Pixels per unit of a kit picture.</summary>
    public const float PICTURE_PIXELS_PER_UNIT = 100f;

    /// <summary>Seconds a picture request may take before it counts as failed.</summary>
    public const int PICTURE_TIMEOUT_SECONDS = 20;

    /// <summary>Redirects a picture request follows at most, each to an http or https address.</summary>
    public const int MAX_REDIRECTS = 3;

    /// <summary>Bytes a second a picture must arrive at, on average, once its first seconds have passed.</summary>
    public const int MIN_BYTES_PER_SECOND = 1024;

    const int RATE_GRACE_SECONDS = 5;

    // Redirects are followed by hand, so that each address is checked; the whole transfer has its deadline.
    static readonly HttpClient s_http = new(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>
    /// The most pixels a side of a kit picture is decoded at: the card's picture frame at three times the
    /// layout's size, more than the largest window makes of it. Memory follows what the card shows, not
    /// what the picture's file holds.
    /// </summary>
    public const int PICTURE_DECODE_SIDE = (int)(KitCardTemplate.PICTURE_SIZE * 3f);

    // One large picture decoded at a time: a picture is decoded whole before it is reduced, and several
    // at once would add up.
    static readonly SemaphoreSlim s_largeDecode = new(1, 1);
    const long LARGE_DECODE_PIXELS = 4_000_000;

    /// <summary>
    /// A routine that shows the kit's picture: the one kept on the device for <see cref="Image_URL"/>
    /// (<see cref="KitPictureCache"/>) when there is one, so no request is sent, else fetched over HTTP
    /// and kept. It waits frame by frame, and on success stores the picture in <see cref="Graphics"/>
    /// and runs <paramref name="OnLoadGraphics"/> (may be null). A failed request is logged as one line
    /// and the picture stays empty; there is no retry. A kit without a picture address sends no request.
    /// </summary>
    public IEnumerator DownloadImage(Action? OnLoadGraphics)
    {
        if (string.IsNullOrEmpty(Image_URL)) yield break;

        string url = Image_URL;
        Task<(EngineImage Picture, string? Note)> request = Task.Run(() => LoadPicture(url));
        while (!request.IsCompleted) yield return null;

        if (!request.IsCompletedSuccessfully)
        {
            Exception? failure = request.Exception?.GetBaseException();
            Platform.Log.Warning("Kit picture " + url + " could not be fetched: " + (failure?.Message ?? "the request was cancelled"));
            yield break;
        }

        var (picture, note) = request.Result;
        if (note != null) Platform.Log.Warning("Kit picture " + url + " could not be kept on the device: " + note);
        Graphics = new Sprite(picture, new RectF(0, 0, picture.Width, picture.Height), Vector2.Zero, PICTURE_PIXELS_PER_UNIT);
        OnLoadGraphics?.Invoke();
    }

    // The kept picture when it decodes; otherwise the fetched one, reduced to the size it is drawn at and
    // kept so, for the next time. The note tells why a fetched picture could not be kept.
    static async Task<(EngineImage, string?)> LoadPicture(string inUrl)
    {
        long maxPixels = DeploymentSettings.Current.MaxKitPicturePixels;
        if (KitPictureCache.Read(inUrl) is { } kept)
        {
            if (CheckPixels(kept, maxPixels) == null && await DecodeAtDrawnSize(kept).ConfigureAwait(false) is { } picture)
                return (picture, null);
            KitPictureCache.Forget(inUrl);
        }
        byte[] bytes = await FetchPicture(inUrl).ConfigureAwait(false);
        if (CheckPixels(bytes, maxPixels) is { } refusal)
            throw new InvalidDataException(refusal);
        EngineImage fetched = await DecodeAtDrawnSize(bytes).ConfigureAwait(false) ?? throw new InvalidDataException("the answer is not a PNG or JPEG picture");
        byte[]? reduced = EncodePng(fetched);
        return (fetched, reduced == null ? "it could not be encoded" : KitPictureCache.Write(inUrl, reduced));
    }

    // Why the picture's header refuses it (not a picture is left to the decoder), or none.
    static string? CheckPixels(byte[] inBytes, long inMaxPixels)
    {
        if (!ImageUtils.TryReadSize(inBytes, out int width, out int height))
            return null;
        if ((long)width * height <= inMaxPixels)
            return null;
        return "the picture has " + width.ToString(CultureInfo.InvariantCulture) + " x " + height.ToString(CultureInfo.InvariantCulture)
            + " pixels, more than the " + (inMaxPixels / 1_000_000.0).ToString("0.#", CultureInfo.InvariantCulture) + " megapixels a kit picture may have";
    }

    // Decoded no larger than the card draws it; large pictures one at a time.
    static async Task<EngineImage?> DecodeAtDrawnSize(byte[] inBytes)
    {
        var limits = new PageDecodeLimits(ImageUtils.MaxTextureSize, 0, new Vector2(PICTURE_DECODE_SIDE, PICTURE_DECODE_SIDE));
        bool large = ImageUtils.TryReadSize(inBytes, out int width, out int height) && (long)width * height > LARGE_DECODE_PIXELS;
        if (!large)
            return ImageUtils.Decode(inBytes, limits);
        await s_largeDecode.WaitAsync().ConfigureAwait(false);
        try
        {
            return ImageUtils.Decode(inBytes, limits);
        }
        finally
        {
            s_largeDecode.Release();
        }
    }

    // The decoded picture as a PNG, to keep: what is kept is what is shown.
    static byte[]? EncodePng(EngineImage inPicture)
    {
        var info = new SKImageInfo(inPicture.Width, inPicture.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        GCHandle pin = GCHandle.Alloc(inPicture.Pixels, GCHandleType.Pinned);
        try
        {
            using var pixmap = new SKPixmap(info, pin.AddrOfPinnedObject(), inPicture.Width * 4);
            using SKData? data = pixmap.Encode(SKEncodedImageFormat.Png, 100);
            return data?.ToArray();
        }
        finally
        {
            pin.Free();
        }
    }

    // The answer's bytes, no more than a picture may have: following at most a few redirects to http or
    // https addresses, within the whole transfer's deadline and at the least rate a picture must come at.
    static async Task<byte[]> FetchPicture(string inUrl)
    {
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(PICTURE_TIMEOUT_SECONDS));
        try
        {
            return await FetchPicture(inUrl, deadline.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (deadline.IsCancellationRequested)
        {
            throw new TimeoutException("the picture did not arrive within " + PICTURE_TIMEOUT_SECONDS + " seconds");
        }
    }

    static async Task<byte[]> FetchPicture(string inUrl, CancellationToken inDeadline)
    {
        Uri address = WebAddress(inUrl) ?? throw new InvalidDataException("the address is not an http or https address");
        for (int redirects = 0; ; redirects++)
        {
            using HttpResponseMessage response = await s_http.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, inDeadline).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (status is >= 300 and < 400 && response.Headers.Location is { } location)
            {
                if (redirects >= MAX_REDIRECTS)
                    throw new HttpRequestException("more than " + MAX_REDIRECTS + " redirects");
                Uri next = new(address, location);
                address = WebAddress(next.AbsoluteUri) ?? throw new HttpRequestException("a redirect to " + next.Scheme + ", not http or https");
                // A picture of another machine may not send the app to this one's other services.
                if (next.IsLoopback && !new Uri(inUrl).IsLoopback)
                    throw new HttpRequestException("a redirect to this machine (" + next.Authority + ")");
                continue;
            }
            if (!response.IsSuccessStatusCode)
                throw new HttpRequestException("HTTP " + status + " " + response.ReasonPhrase, null, response.StatusCode);
            if (response.Content.Headers.ContentLength > KitPictureCache.MAX_PICTURE_BYTES)
                throw new InvalidDataException("the picture has " + response.Content.Headers.ContentLength + " bytes, more than the " + KitPictureCache.MAX_PICTURE_BYTES + " a kit picture may have");
            using Stream body = await response.Content.ReadAsStreamAsync(inDeadline).ConfigureAwait(false);
            using var bytes = new MemoryStream();
            byte[] buffer = new byte[81920];
            var clock = System.Diagnostics.Stopwatch.StartNew();
            int n;
            while ((n = await body.ReadAsync(buffer, inDeadline).ConfigureAwait(false)) > 0)
            {
                if (bytes.Length + n > KitPictureCache.MAX_PICTURE_BYTES)
                    throw new InvalidDataException("the picture has more than the " + KitPictureCache.MAX_PICTURE_BYTES + " bytes a kit picture may have");
                bytes.Write(buffer, 0, n);
                double seconds = clock.Elapsed.TotalSeconds;
                if (seconds > RATE_GRACE_SECONDS && bytes.Length < seconds * MIN_BYTES_PER_SECOND)
                    throw new TimeoutException("the picture arrives at " + (int)(bytes.Length / seconds) + " bytes a second, slower than the " + MIN_BYTES_PER_SECOND + " a picture must come at");
            }
            return bytes.ToArray();
        }
    }

    static Uri? WebAddress(string inUrl) =>
        Uri.TryCreate(inUrl, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) ? uri : null;
}
