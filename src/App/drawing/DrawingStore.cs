using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Engine;

namespace App;

/// <summary>One kept stroke: its colour (the stroke's alpha is always <see cref="Painting.STROKE_ALPHA"/>) and its points in drawing units.</summary>
public sealed record StrokeRecord(Color Color, IReadOnlyList<Vector2> Points);

/// <summary>
/// Keeps the strokes of each colouring picture across closings of the drawing page and across runs, in
/// a file of the app's own: "{data}/Drawings/{picture}.json", holding
/// {"Strokes": [{"Color": "#RRGGBB", "Points": [x0, y0, x1, y1, …]}, …]} with the oldest stroke first.
/// The file is read as outside input: one larger than <see cref="MAX_FILE_BYTES"/>, with more than
/// <see cref="MAX_STROKES"/> strokes or <see cref="MAX_POINTS"/> points, or with anything malformed
/// (a colour that is not "#RRGGBB", a coordinate that is not a finite number within
/// <see cref="MAX_COORDINATE"/>) is ignored as a whole with a warning, and the page starts empty.
/// Writing goes through a temporary file moved into place (<see cref="AtomicFile"/>), so a cut write never
/// leaves half a file; a link, pipe or device in the file's place or a linked folder on its way is never
/// read or written through.
/// </summary>
public static class DrawingStore
{
    public const string FILE_EXTENSION_JSON = ".json";
    public const long MAX_FILE_BYTES = 8_000_000;
    public const int MAX_STROKES = 2_000;
    public const int MAX_POINTS = 200_000;
    public const float MAX_COORDINATE = 10_000f;

    static readonly JsonDocumentOptions s_readOptions = new() { MaxDepth = 8 };

    /// <summary>The file that keeps the strokes of the named picture.</summary>
    public static string PathFor(string inPictureName) =>
        Constants.FTP_DOWNLOAD_DIRECTORY + Constants.DRAWINGS_FOLDER + "/" + inPictureName + FILE_EXTENSION_JSON;

    /// <summary>The kept strokes, oldest first; empty when there is no file or it is refused (with a warning).</summary>
    public static List<StrokeRecord> Load(string inPath)
    {
        byte[] bytes;
        try
        {
            // A regular file that is not a link, read to its bound: a pipe or device planted there is refused, not waited on.
            if (StoragePaths.RootFor(inPath) is { } root)
                SafeFile.CheckFolders(root, Path.GetDirectoryName(Path.GetFullPath(inPath))!, inCreate: false);
            byte[]? read = SafeFile.ReadSmall(inPath, MAX_FILE_BYTES);
            if (read == null) return new List<StrokeRecord>();
            bytes = read;
        }
        catch (DirectoryNotFoundException)
        {
            return new List<StrokeRecord>();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Refuse(inPath, e.Message);
        }
        try
        {
            using var document = JsonDocument.Parse(bytes, s_readOptions);
            return Parse(document.RootElement, out string? problem) ?? Refuse(inPath, problem!);
        }
        catch (JsonException e)
        {
            return Refuse(inPath, "it is not valid JSON (" + e.Message + ")");
        }
    }

    static List<StrokeRecord> Refuse(string inPath, string inReason)
    {
        Platform.Log.Warning("The kept drawing " + inPath + " is ignored: " + inReason);
        return new List<StrokeRecord>();
    }

    static List<StrokeRecord>? Parse(JsonElement inRoot, out string? outProblem)
    {
        outProblem = null;
        if (inRoot.ValueKind != JsonValueKind.Object || !inRoot.TryGetProperty("Strokes", out var strokes) || strokes.ValueKind != JsonValueKind.Array)
        {
            outProblem = "it holds no list of strokes";
            return null;
        }
        int count = strokes.GetArrayLength();
        if (count > MAX_STROKES)
        {
            outProblem = count.ToString(CultureInfo.InvariantCulture) + " strokes, more than " + MAX_STROKES.ToString(CultureInfo.InvariantCulture);
            return null;
        }
        var result = new List<StrokeRecord>(count);
        int total = 0;
        foreach (var stroke in strokes.EnumerateArray())
        {
            if (stroke.ValueKind != JsonValueKind.Object
                || !stroke.TryGetProperty("Color", out var colour) || colour.ValueKind != JsonValueKind.String
                || !TryParseColour(colour.GetString()!, out var parsed))
            {
                outProblem = "stroke " + result.Count.ToString(CultureInfo.InvariantCulture) + " has no colour of the form #RRGGBB";
                return null;
            }
            if (!stroke.TryGetProperty("Points", out var points) || points.ValueKind != JsonValueKind.Array)
            {
                outProblem = "stroke " + result.Count.ToString(CultureInfo.InvariantCulture) + " has no points";
                return null;
            }
            int numbers = points.GetArrayLength();
            if (numbers < 2 || numbers % 2 != 0)
            {
                outProblem = "stroke " + result.Count.ToString(CultureInfo.InvariantCulture) + " has no whole list of x, y pairs";
                return null;
            }
            total += numbers / 2;
            if (total > MAX_POINTS)
            {
                outProblem = "more than " + MAX_POINTS.ToString(CultureInfo.InvariantCulture) + " points";
                return null;
            }
            var list = new List<Vector2>(numbers / 2);
            float x = 0f;
            int i = 0;
            foreach (var number in points.EnumerateArray())
            {
                if (number.ValueKind != JsonValueKind.Number || !number.TryGetSingle(out float value) || !float.IsFinite(value) || Math.Abs(value) > MAX_COORDINATE)
                {
                    outProblem = "stroke " + result.Count.ToString(CultureInfo.InvariantCulture) + " has a coordinate that is not a number within " + MAX_COORDINATE.ToString(CultureInfo.InvariantCulture);
                    return null;
                }
                if (i++ % 2 == 0) x = value;
                else list.Add(new Vector2(x, value));
            }
            result.Add(new StrokeRecord(parsed.WithAlpha(Painting.STROKE_ALPHA), list));
        }
        return result;
    }

    static bool TryParseColour(string inText, out Color outColour)
    {
        outColour = default;
        if (inText.Length != 7 || inText[0] != '#') return false;
        for (int i = 1; i < 7; i++)
            if (!char.IsAsciiHexDigit(inText[i])) return false;
        outColour = Color.FromHex(inText);
        return true;
    }

    /// <summary>
    /// The strokes that are written: all of them when they are within the limits, otherwise the newest
    /// ones that are (a file the next run would refuse is never written).
    /// </summary>
    public static IReadOnlyList<StrokeRecord> WithinLimits(IReadOnlyList<StrokeRecord> inStrokes)
    {
        int total = 0, first = inStrokes.Count;
        while (first > 0 && inStrokes.Count - first < MAX_STROKES && total + inStrokes[first - 1].Points.Count <= MAX_POINTS)
        {
            total += inStrokes[first - 1].Points.Count;
            first--;
        }
        if (first == 0) return inStrokes;
        return inStrokes.Skip(first).ToList();
    }

    /// <summary>Writes the strokes (oldest first) to the file, or removes the file when there are none; false (with a warning) when it could not.</summary>
    public static bool Save(string inPath, IReadOnlyList<StrokeRecord> inStrokes)
    {
        try
        {
            string? root = StoragePaths.RootFor(inPath);
            if (inStrokes.Count == 0)
            {
                if (root != null)
                    SafeFile.CheckFolders(root, Path.GetDirectoryName(Path.GetFullPath(inPath))!, inCreate: false);
                SafeFile.Delete(inPath);
                return true;
            }
            var kept = WithinLimits(inStrokes);
            if (kept.Count < inStrokes.Count)
                Platform.Log.Warning("The drawing has more strokes or points than are kept; the newest " + kept.Count.ToString(CultureInfo.InvariantCulture) + " of " + inStrokes.Count.ToString(CultureInfo.InvariantCulture) + " strokes are kept");
            AtomicFile.WriteAllBytes(inPath, Serialize(kept), root);
            return true;
        }
        catch (DirectoryNotFoundException) when (inStrokes.Count == 0)
        {
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Platform.Log.Warning("The drawing could not be kept in " + inPath + ": " + e.Message);
            return false;
        }
    }

    static byte[] Serialize(IReadOnlyList<StrokeRecord> inStrokes)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteStartArray("Strokes");
            foreach (var stroke in inStrokes)
            {
                writer.WriteStartObject();
                writer.WriteString("Color", Hex(stroke.Color));
                writer.WriteStartArray("Points");
                foreach (var p in stroke.Points)
                {
                    // Hundredths of a drawing unit are far finer than a stroke; rounding keeps the file small.
                    writer.WriteNumberValue(Math.Round(p.X, 2));
                    writer.WriteNumberValue(Math.Round(p.Y, 2));
                }
                writer.WriteEndArray();
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    static string Hex(Color inColour)
    {
        static int Channel(float inValue) => (int)Math.Round(Math.Clamp(inValue, 0f, 1f) * 255f);
        var text = new StringBuilder("#", 7);
        text.Append(Channel(inColour.R).ToString("X2", CultureInfo.InvariantCulture));
        text.Append(Channel(inColour.G).ToString("X2", CultureInfo.InvariantCulture));
        text.Append(Channel(inColour.B).ToString("X2", CultureInfo.InvariantCulture));
        return text.ToString();
    }
}
