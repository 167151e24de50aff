namespace App;

/// <summary>
/// How a page sprite's mesh is meant to be cut: a full rectangle, or tight around the opaque outline.
/// The renderer draws every sprite as its rectangle, so the choice only records the request.
/// </summary>
public enum SpriteMeshType
{
    FullRect = 0,
    Tight = 1,
}
