namespace Demo;

/// <summary>A kit of the embedded catalogue.</summary>
/// <param name="ID">Kit identifier; no underscore, since document identifiers start with it and "_".</param>
/// <param name="Name">Kit name in both languages.</param>
/// <param name="HasVideo">Whether the kit has a video page (Video_url is NULL when not).</param>
/// <param name="Hue">Hue in degrees of the kit's picture and of its documents' pages.</param>
/// <param name="Motif">Which drawing the kit's picture shows.</param>
public sealed record DemoKit(string ID, Bilingual Name, bool HasVideo, float Hue, KitMotif Motif);

/// <summary>The drawings a kit picture can show.</summary>
public enum KitMotif
{
    Rover,
    Volcano,
    Crystal,
    Circuit,
    Weather,
    Marbles,
}
