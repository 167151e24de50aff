using System.Collections;
using System.Numerics;
using Engine;

namespace App;

/// <summary>The kit's picture, fetched over HTTP and decoded off the frame loop.</summary>
public partial class KitInfo
{
    /// <summary>Pixels per unit of a kit picture.</summary>
    public const float PICTURE_PIXELS_PER_UNIT = 100f;

    /// <summary>Seconds a picture request may take before it counts as failed.</summary>
    public const int PICTURE_TIMEOUT_SECONDS = 20;

    static readonly HttpClient s_http = new() { Timeout = TimeSpan.FromSeconds(PICTURE_TIMEOUT_SECONDS) };

    /// <summary>
    /// A routine that fetches <see cref="Image_URL"/>, waits frame by frame for the answer, and on
    /// success stores the picture in <see cref="Graphics"/> and runs <paramref name="OnLoadGraphics"/>
    /// (may be null). A failed request is logged as one line and the picture stays empty; there is no
    /// retry. A kit without a picture address sends no request.
    /// </summary>
    public IEnumerator DownloadImage(Action? OnLoadGraphics)
    {
        if (string.IsNullOrEmpty(Image_URL)) yield break;

        string url = Image_URL;
        Task<EngineImage> request = Task.Run(() => FetchPicture(url));
        while (!request.IsCompleted) yield return null;

        if (!request.IsCompletedSuccessfully)
        {
            Exception? failure = request.Exception?.GetBaseException();
            Platform.Log.Warning("Kit picture " + url + " could not be fetched: " + (failure?.Message ?? "the request was cancelled"));
            yield break;
        }

        EngineImage picture = request.Result;
        Graphics = new Sprite(picture, new RectF(0, 0, picture.Width, picture.Height), Vector2.Zero, PICTURE_PIXELS_PER_UNIT);
        OnLoadGraphics?.Invoke();
    }

    static async Task<EngineImage> FetchPicture(string inUrl)
    {
        using HttpResponseMessage response = await s_http.GetAsync(inUrl).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
            throw new HttpRequestException("HTTP " + (int)response.StatusCode + " " + response.ReasonPhrase, null, response.StatusCode);
        byte[] bytes = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
        return ImageUtils.Decode(bytes) ?? throw new InvalidDataException("the answer is not a PNG or JPEG picture");
    }
}
