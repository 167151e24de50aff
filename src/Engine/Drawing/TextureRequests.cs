namespace Engine;

/// <summary>
/// What a world asks its host about textures ahead of drawing: images to upload before their first
/// draw (a page about to be turned to), and images whose uploaded copy may go (a page far from the one
/// on show). The host takes the requests on its drawing thread; the images asked for stay listed as
/// kept until their texture is released, so tests and the host see which ones should be on the card.
/// Any thread may ask.
/// </summary>
public sealed class TextureRequests
{
    readonly object _gate = new();
    readonly List<EngineImage> _toPrepare = new();
    readonly HashSet<EngineImage> _kept = new();

    /// <summary>Asks for a texture of the image to be made before it is drawn.</summary>
    public void Prepare(EngineImage image)
    {
        if (image.IsReleased) return;
        lock (_gate)
        {
            if (!_kept.Add(image)) return;
            _toPrepare.Add(image);
        }
        Frames?.Request(); // the host uploads on its drawing thread, in a frame
        image.Released -= Forget; // once, however often the image is asked for again
        image.Released += Forget;
    }

    /// <summary>Where a request for an upload asks for the frame that makes it (the world's, once a world uses these requests).</summary>
    public FrameRequests? Frames { get; set; }

    /// <summary>Drops the image's uploaded copy (it keeps its pixels) and its place among the kept ones.</summary>
    public void Release(EngineImage image)
    {
        Forget(image);
        image.ReleaseTexture();
    }

    /// <summary>The images asked for and not released since.</summary>
    public IReadOnlyCollection<EngineImage> Kept
    {
        get
        {
            lock (_gate) return _kept.ToArray();
        }
    }

    /// <summary>Whether a texture of the image was asked for and not released since.</summary>
    public bool IsKept(EngineImage image)
    {
        lock (_gate) return _kept.Contains(image);
    }

    /// <summary>Hands the images waiting to be prepared to the host, oldest request first, and clears the list.</summary>
    public int TakePending(List<EngineImage> into)
    {
        lock (_gate)
        {
            int n = _toPrepare.Count;
            into.AddRange(_toPrepare);
            _toPrepare.Clear();
            return n;
        }
    }

    void Forget(EngineImage image)
    {
        lock (_gate)
        {
            _kept.Remove(image);
            _toPrepare.Remove(image);
        }
    }
}
