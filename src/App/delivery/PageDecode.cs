using Engine;
using SkiaSharp;

namespace App;

/// <summary>
/// One page on its way from its file to a page image, its header read once. A page file larger than
/// <see cref="INLINE_FILE_BYTES"/> (a print-size photo, or a page carrying megabytes of metadata the
/// header reading walks through) is opened and decoded on the runtime's thread pool as soon as it is
/// begun; so is a smaller file whose header claims more than <see cref="INLINE_PIXELS"/> pixels (short
/// work that only needs a processor; starting a thread of its own would make the frame loop wait
/// until that thread runs, which on a busy machine costs a frame). A small page is decoded when it is
/// taken, which costs the frame a few milliseconds at most.
/// </summary>
sealed class PageDecode
{
    /// <summary>Pages up to this many pixels are decoded on the frame loop; larger ones on a worker.</summary>
    public const long INLINE_PIXELS = 1L << 20;

    /// <summary>Page files up to this size have their header read on the frame loop; larger ones on a worker.</summary>
    public const long INLINE_FILE_BYTES = 256 * 1024;

    readonly string _path;
    readonly Func<int, int, PageDecodeLimits> _limitsFor;
    SKCodec? _codec;
    Sprite? _result;
    volatile bool _done;

    PageDecode(string inPath, Func<int, int, PageDecodeLimits> inLimitsFor)
    {
        _path = inPath;
        _limitsFor = inLimitsFor;
    }

    /// <summary>
    /// Starts on the page at <paramref name="inPath"/>. <paramref name="inLimitsFor"/> gives the
    /// limits a page is decoded within from its upright size; it is called once the header is read,
    /// on the thread that reads it.
    /// </summary>
    public static PageDecode Begin(string inPath, Func<int, int, PageDecodeLimits> inLimitsFor)
    {
        var decode = new PageDecode(inPath, inLimitsFor);
        var file = new FileInfo(inPath);
        bool largeFile = file.Exists && file.Length > INLINE_FILE_BYTES;
        if (!largeFile)
        {
            decode._codec = ImageUtils.OpenCodec(inPath);
            if (decode._codec == null || (long)decode._codec.Info.Width * decode._codec.Info.Height <= INLINE_PIXELS)
                return decode;
        }
        decode._queued = true;
        ThreadPool.UnsafeQueueUserWorkItem(_ => decode.Run(), null);
        return decode;
    }

    // Whether the page is decoded on a worker (else when it is taken).
    bool _queued;

    /// <summary>True when <see cref="Take"/> returns without waiting for a decoder.</summary>
    public bool IsDone => !_queued || _done;

    /// <summary>The page image, or none when the file gave none.</summary>
    public Sprite? Take() => _queued ? _result : Decode();

    // Set when the page is not wanted any more; a decode still running releases its result itself.
    volatile bool _discarded;

    /// <summary>The page is not wanted: its image is released once it is decoded (at once when it is).</summary>
    public void Discard()
    {
        _discarded = true;
        Interlocked.MemoryBarrier();
        if (!_queued)
        {
            // Never decoded: only its opened file is let go.
            _codec?.Dispose();
            _codec = null;
            return;
        }
        if (_done)
            Interlocked.Exchange(ref _result, null)?.Release();
    }

    Sprite? Decode()
    {
        SKCodec? codec = _codec ?? ImageUtils.OpenCodec(_path);
        _codec = null;
        if (codec == null)
            return null;
        using (codec)
        {
            (int width, int height) = ImageUtils.UprightSize(codec);
            EngineImage? image = ImageUtils.Decode(codec, _limitsFor(width, height));
            return image == null ? null : ImageUtils.SpriteOf(image, DocumentInfo.PAGE_PIXELS_PER_UNIT);
        }
    }

    void Run()
    {
        try
        {
            _result = _discarded ? null : Decode();
        }
        catch (Exception e)
        {
            // As a page that does not decode: the load ends at it.
            Platform.Log.Error("Decoding the page " + _path + " failed: " + e);
        }
        finally
        {
            _done = true;
            Interlocked.MemoryBarrier();
            if (_discarded)
                Interlocked.Exchange(ref _result, null)?.Release();
        }
    }
}
