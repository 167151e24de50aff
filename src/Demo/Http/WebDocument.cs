using System.Text;

namespace Demo;

/// <summary>A document the HTTP server answers with: its media type and bytes.</summary>
public sealed record WebDocument(string ContentType, byte[] Body)
{
    public static WebDocument Html(string inHtml) => new("text/html; charset=utf-8", Encoding.UTF8.GetBytes(inHtml));

    public static WebDocument Png(byte[] inBytes) => new("image/png", inBytes);
}
