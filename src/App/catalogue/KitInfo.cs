using System.Text.Json.Serialization;
using Engine;

namespace App;

/// <summary>
/// Catalogue record of one kit. The public fields are what the kit cache stores, in this order; the
/// picture is held only in memory.
/// </summary>
public partial class KitInfo : IJsonOnDeserialized
{
    public string ID = "";
    public string Name = "";
    public string Image_URL = "";
    public string Video_URL = "";

    /// <summary>The kit's picture once downloaded; null until then.</summary>
    [JsonIgnore]
    public Sprite? Graphics { get; set; }

    // A cache file may hold null for a text; the app's texts are never null.
    void IJsonOnDeserialized.OnDeserialized()
    {
        ID ??= "";
        Name ??= "";
        Image_URL ??= "";
        Video_URL ??= "";
    }
}
