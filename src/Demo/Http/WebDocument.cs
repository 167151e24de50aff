using System.Text;

namespace Demo;

/// <summary>A document the HTTP server answers with: its media type and bytes.</summary>
public sealed record WebDocument(string ContentType, byte[] Body)
{
    public static WebDocument Html(string html) => new("text/html; charset=utf-8", Encoding.UTF8.GetBytes(html));

    public static WebDocument Png(byte[] bytes) => new("image/png", bytes);
}
