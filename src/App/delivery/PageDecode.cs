using Engine;

namespace App;

/// <summary>
/// One page on its way from its file to a page image. A page of more than
/// <see cref="INLINE_PIXELS"/> pixels is decoded on the runtime's thread pool as soon as it is begun
/// (short work that only needs a processor; starting a thread of its own would make the frame loop
/// wait until that thread runs, which on a busy machine costs a frame); a smaller one (or a file whose
/// header does not read) is decoded when it is taken, which costs the frame a few milliseconds at most.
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
            ThreadPool.UnsafeQueueUserWorkItem(_ => decode.Run(), null);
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
        catch (Exception e)
        {
            // As a page that does not decode: the load ends at it.
            Platform.Log.Error("Decoding the page " + _path + " failed: " + e);
        }
        finally
        {
            _done = true;
        }
    }
}
