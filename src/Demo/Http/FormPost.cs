using System.Net;

namespace Demo;

/// <summary>A form posted to the HTTP server: the page it was posted to and its fields.</summary>
public sealed record FormPost(string Path, IReadOnlyDictionary<string, string> Fields)
{
    /// <summary>The fields of an "application/x-www-form-urlencoded" body (a repeated name keeps its last value).</summary>
    public static IReadOnlyDictionary<string, string> Parse(string inBody)
    {
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string pair in inBody.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] parts = pair.Split('=', 2);
            fields[Decode(parts[0])] = parts.Length > 1 ? Decode(parts[1]) : "";
        }
        return fields;
    }

    private static string Decode(string inText) => WebUtility.UrlDecode(inText.Replace('+', ' '));

    public override string ToString() => Path + " " + string.Join(", ", Fields.Select(f => f.Key + "=" + f.Value));
}
