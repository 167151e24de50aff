using System.Net;

namespace Demo;

/// <summary>A form posted to the HTTP server: the page it was posted to and its fields.</summary>
public sealed record FormPost(string Path, IReadOnlyDictionary<string, string> Fields)
{
    /// <summary>The fields of an "application/x-www-form-urlencoded" body (a repeated name keeps its last value).</summary>
    public static IReadOnlyDictionary<string, string> Parse(string body)
    {
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string pair in body.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] parts = pair.Split('=', 2);
            fields[Decode(parts[0])] = parts.Length > 1 ? Decode(parts[1]) : "";
        }
        return fields;
    }

    static string Decode(string text) => WebUtility.UrlDecode(text.Replace('+', ' '));

    /// <summary>Most field names named in <see cref="Summary"/>; longer names are cut.</summary>
    public const int MAX_SUMMARY_FIELDS = 20;
    const int MAX_SUMMARY_NAME = 40;

    /// <summary>
    /// What the log may say of a post: the page and the names of its fields, never their values, which
    /// are the children's own words. Names are cut and stripped of control characters, since anyone who
    /// reaches the server chooses them.
    /// </summary>
    public string Summary()
    {
        var names = Fields.Keys.Take(MAX_SUMMARY_FIELDS).Select(SafeName).ToList();
        if (Fields.Count > MAX_SUMMARY_FIELDS)
            names.Add("…");
        return Path + " (" + Fields.Count + (Fields.Count == 1 ? " field: " : " fields: ") + string.Join(", ", names) + ")";
    }

    static string SafeName(string name)
    {
        string cut = name.Length > MAX_SUMMARY_NAME ? name[..MAX_SUMMARY_NAME] + "…" : name;
        return new string(cut.Select(c => char.IsControl(c) ? '?' : c).ToArray());
    }

    public override string ToString() => Summary();
}
