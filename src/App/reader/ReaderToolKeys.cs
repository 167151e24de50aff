using Engine;

namespace App;

/// <summary>
/// The reader's tool keys while the reader (or its slider, its thumbnails or its page field) is in
/// front: P fits the page, W its width, A shows its actual size; Ctrl+G opens the go-to-page field;
/// T opens or closes the thumbnails; F goes in and out of fullscreen. Nothing while the page field
/// has the keyboard (its digits are typed, not keys), nor with Ctrl held except for Ctrl+G.
/// </summary>
public class ReaderToolKeys : Component
{
    public PDFViewer? _viewer;
    public UIPanel? _panel;
    public ReaderFitMode? _fit;
    public GoToPage? _goTo;
    public PageThumbnails? _thumbnails;
    public ReaderFullscreen? _fullscreen;

    /// <summary>When set, the keys act only while one of <see cref="_front"/> is the back key's topmost open layer.</summary>
    public BackKeyHandler? _backKey;

    /// <summary>The layers that count as the reader being in front (the reader's panel and its own layers).</summary>
    public object[] _front = [];

    protected override void Awake()
    {
        OrvUtils.CheckAssign(_viewer, nameof(_viewer));
        OrvUtils.CheckAssign(_panel, nameof(_panel));
    }

    protected override void Update()
    {
        if (!ReaderKeyGate.Acts(World, _viewer, _panel, _backKey, _front)) return;
        if (Input.ControlDown)
        {
            if (Input.GetKeyDown(Key.G))
            {
                // In fullscreen the field opens on the bars brought back.
                _fullscreen?.ShowBarsAwhile();
                _goTo?.Begin();
            }
            return;
        }
        if (Input.GetKeyDown(Key.P)) _fit?.SetMode(PageFit.Page);
        else if (Input.GetKeyDown(Key.W)) _fit?.SetMode(PageFit.Width);
        else if (Input.GetKeyDown(Key.A)) _fit?.SetMode(PageFit.ActualSize);
        else if (Input.GetKeyDown(Key.T))
        {
            _fullscreen?.ShowBarsAwhile();
            _thumbnails?.Toggle();
        }
        else if (Input.GetKeyDown(Key.F)) _fullscreen?.Toggle();
    }
}
