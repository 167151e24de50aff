using System.Globalization;
using Engine;

namespace App;

/// <summary>
/// The drawing page's save button: writes the picture with its strokes as a PNG into the user's
/// pictures folder (see <see cref="DrawingExport"/>) on a worker thread, then says where in a bar
/// notification and in the log, or why it could not. A press while a save runs is ignored.
/// </summary>
public class DrawingSaver : Component
{
    public const float NOTICE_SECONDS = 5f;

    public Painting? _painting;

    /// <summary>The sky band of the paper, whose colour (picked at random) the picture keeps.</summary>
    public Image? _sky;

    /// <summary>What the picture shows besides its strokes, given the sky's colour.</summary>
    public Func<Color, DrawingPicture>? _picture;

    /// <summary>Where the pictures folder is; the user's own unless set.</summary>
    public Func<string>? _picturesFolder;

    bool _saving;

    /// <summary>Whether a save is running now.</summary>
    public bool Saving => _saving;

    protected override void Awake()
    {
        OrvUtils.CheckAssign(_painting, nameof(_painting));
        OrvUtils.CheckAssign(_picture, nameof(_picture));
    }

    /// <summary>Saves the drawing as it is now.</summary>
    public void Save()
    {
        if (_saving || _painting == null || _picture == null) return;
        _saving = true;
        var strokes = _painting.Strokes();
        var sky = _sky != null ? Color.Lerp(Theme.Surface, _sky.Color.WithAlpha(1f), _sky.Color.A) : Theme.Surface;
        var picture = _picture(sky);
        var folder = _picturesFolder ?? PicturesFolder.Resolve;
        string? path = null, failure = null;
        StartRoutine(OrvUtils.AsyncOperation(() =>
        {
            try
            {
                path = DrawingExport.Write(folder(), DrawingExport.RenderPng(picture, strokes));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                failure = e.Message;
            }
        }, () => Done(path, failure)));
    }

    void Done(string? inPath, string? inFailure)
    {
        _saving = false;
        if (inPath != null)
        {
            Platform.Log.Info("The drawing was saved to " + inPath);
            Notify(ReaderTextNames.DRAWING_SAVED, inPath, Icons.Check);
        }
        else
        {
            string reason = inFailure ?? "the picture could not be made";
            Platform.Log.Warning("The drawing could not be saved: " + reason);
            Notify(ReaderTextNames.DRAWING_SAVE_FAILED, reason, Icons.Alert);
        }
    }

    static void Notify(string inTextName, string inArgument, Sprite inIcon)
    {
        string text = string.Format(CultureInfo.InvariantCulture, LocalizedTexts.Get(inTextName).GetLocalizedString(), inArgument);
        NotificationManager.EnqueueMessage(new NotificationMessage(text, NOTICE_SECONDS, inIcon), true);
    }
}
