using Engine;

namespace App;

/// <summary>
/// One page on its way from its file to a page image. A page of more than
/// <see cref="INLINE_PIXELS"/> pixels is decoded on a worker thread of its own as soon as it is begun;
/// a smaller one (or a file whose header does not read) is decoded when it is taken, which costs the
/// frame a few milliseconds at most.
/// </summary>
internal sealed class PageDecode
{
    /// <summary>Pages up to this many pixels are decoded on the frame loop; larger ones on a worker.</summary>
    public const long INLINE_PIXELS = 1L << 20;

    private readonly string _path;
    private readonly PageDecodeLimits _limits;
    private readonly bool _inline;
    private Sprite? _result;
    private volatile bool _done;

    private PageDecode(string inPath, PageDecodeLimits inLimits, bool inInline)
    {
        _path = inPath;
        _limits = inLimits;
        _inline = inInline;
    }

    /// <summary>Starts on the page at <paramref name="inPath"/>: reads its header, and starts its decoder when the page is large.</summary>
    public static PageDecode Begin(string inPath, PageDecodeLimits inLimits)
    {
        bool large = ImageUtils.TryReadSize(inPath, out int width, out int height) && (long)width * height > INLINE_PIXELS;
        var decode = new PageDecode(inPath, inLimits, !large);
        if (large)
            WorkerThread.Start("Page decode", decode.Run);
        return decode;
    }

    /// <summary>True when <see cref="Take"/> returns without waiting for a decoder.</summary>
    public bool IsDone => _inline || _done;

    /// <summary>The page image, or none when the file gave none.</summary>
    public Sprite? Take()
    {
        if (_inline)
            return ImageUtils.GetSpriteFromPath(_path, DocumentInfo.PAGE_PIXELS_PER_UNIT, SpriteMeshType.Tight, _limits);
        return _result;
    }

    private void Run()
    {
        try
        {
            _result = ImageUtils.GetSpriteFromPath(_path, DocumentInfo.PAGE_PIXELS_PER_UNIT, SpriteMeshType.Tight, _limits);
        }
        finally
        {
            _done = true;
        }
    }
}
