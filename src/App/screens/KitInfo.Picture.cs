using System.Collections;
using System.Numerics;
using Engine;

namespace App;

/// <summary>The kit's picture, fetched over HTTP (or taken from the copy kept on the device) and decoded off the frame loop.</summary>
public partial class KitInfo
{
    /// <summary>Pixels per unit of a kit picture.</summary>
    public const float PICTURE_PIXELS_PER_UNIT = 100f;

    /// <summary>Seconds a picture request may take before it counts as failed.</summary>
    public const int PICTURE_TIMEOUT_SECONDS = 20;

    static readonly HttpClient s_http = new() { Timeout = TimeSpan.FromSeconds(PICTURE_TIMEOUT_SECONDS) };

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

    // The kept picture when it decodes; otherwise the fetched one, kept for the next time. The note
    // tells why a fetched picture could not be kept.
    static async Task<(EngineImage, string?)> LoadPicture(string inUrl)
    {
        if (KitPictureCache.Read(inUrl) is { } kept)
        {
            if (ImageUtils.Decode(kept) is { } picture)
                return (picture, null);
            KitPictureCache.Forget(inUrl);
        }
        byte[] bytes = await FetchPicture(inUrl).ConfigureAwait(false);
        EngineImage fetched = ImageUtils.Decode(bytes) ?? throw new InvalidDataException("the answer is not a PNG or JPEG picture");
        return (fetched, KitPictureCache.Write(inUrl, bytes));
    }

    // The answer's bytes, no more than a picture may have.
    static async Task<byte[]> FetchPicture(string inUrl)
    {
        using HttpResponseMessage response = await s_http.GetAsync(inUrl, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
            throw new HttpRequestException("HTTP " + (int)response.StatusCode + " " + response.ReasonPhrase, null, response.StatusCode);
        if (response.Content.Headers.ContentLength > KitPictureCache.MAX_PICTURE_BYTES)
            throw new InvalidDataException("the picture has " + response.Content.Headers.ContentLength + " bytes, more than the " + KitPictureCache.MAX_PICTURE_BYTES + " a kit picture may have");
        using Stream body = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
        using var bytes = new MemoryStream();
        byte[] buffer = new byte[81920];
        int n;
        while ((n = await body.ReadAsync(buffer).ConfigureAwait(false)) > 0)
        {
            if (bytes.Length + n > KitPictureCache.MAX_PICTURE_BYTES)
                throw new InvalidDataException("the picture has more than the " + KitPictureCache.MAX_PICTURE_BYTES + " bytes a kit picture may have");
            bytes.Write(buffer, 0, n);
        }
        return bytes.ToArray();
    }
}
