/*
 * Checks one document card, cloned from its template under a bare canvas, without launching the
 * rest of the app. xUnit creates a new instance for each test case, so the constructor gives each
 * a fresh world, popup and card, and Dispose puts back the culture and tears the world down. The
 * tests call the card's methods directly and then read its texts, bar, buttons and the log. The
 * popup is built before the card because the delete question is shown through the static
 * PopupManager.
 */
using System.Globalization;
using App;
using Engine;

namespace App.Tests.Screens;

/// <summary>The document card built from its template: progress lines, states and the delete question.</summary>
[Collection("App statics")]
public sealed class DocumentCardTests : IDisposable
{
    readonly AppTestScope _scope = new();
    readonly PopupManager _popup;
    readonly DocumentInfoDisplay _card;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the culture from before
    /// the switch to the invariant one.
    /// </summary>
    readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public DocumentCardTests()
    {
        // The expected lines, such as "1.23/2 MB", need a point as decimal separator; a culture
        // that writes a comma would break them.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        _popup = PopupOverlay.Build(_scope.World);
        var canvas = UIBuilder.CreateCanvas(_scope.World, "Canvas", 0);
        var holder = UIBuilder.Stretched(canvas, "Holder");
        var template = DocumentCardTemplate.Build(holder);
        canvas.SetActive(true);
        var card = _scope.World.Instantiate(template, holder);
        card.SetActive(true);
        _card = card.GetComponent<DocumentInfoDisplay>()!;
        _card.documentInfo = new DocumentInfo { ID = "K1_D1", Name = "Build Your Rover", NumberOfPages = 3 };
        _scope.Host.Step();
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        _scope.Dispose();
    }

    [Theory]
    [InlineData("Build an arm with five joints.", "Build Your Rover", "Build an arm with five joints.", "Build Your Rover")]
    [InlineData(null, null, "…", "…")]
    [InlineData("", "", "", "")]
    public void The_card_is_handed_only_what_it_can_show_of_a_name_and_a_description(string? inDescription, string? inName,
        string inDescriptionShown, string inNameShown)
    {
        // null stands for a text of ten megabytes, which the card cuts with an ellipsis.
        string description = inDescription ?? new string('d', 10_000_000);
        // Three chars a repeat make 3,000,000 chars, so the cut is also tried on text outside
        // ASCII.
        string name = inName ?? string.Concat(Enumerable.Repeat("名称 ", 1_000_000));
        _card.documentInfo = new DocumentInfo { ID = "K1_D1", Name = name, Description = description, NumberOfPages = 3 };

        _card.Display();
        _scope.Host.Step();

        string shownDescription = _card.documentDescription!.Content, shownName = _card.documentName!.Content;
        Assert.True(shownDescription.Length <= DocumentInfoDisplay.CARD_DESCRIPTION_CHARACTERS && shownName.Length <= DocumentInfoDisplay.CARD_NAME_CHARACTERS);
        // For the long texts the expected ending is just the ellipsis; for the short ones it is
        // the whole text, which shows that nothing was cut.
        Assert.EndsWith(inDescriptionShown, shownDescription, StringComparison.Ordinal);
        Assert.EndsWith(inNameShown, shownName, StringComparison.Ordinal);
        // Without its ellipsis the shown text must be a prefix of the source: the card may drop
        // the end but not alter what comes before it.
        Assert.StartsWith(shownDescription.TrimEnd('…'), description, StringComparison.Ordinal);
        Assert.StartsWith(shownName.TrimEnd('…'), name, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("download", 1_234_567, 2_000_000, "61% (1.23/2 MB)", 0.617f)]
    [InlineData("download", 0, 0, "0% (0/0 MB)", 0f)]
    [InlineData("download", 999_999, 1_000_000, "99% (1/1 MB)", 1f)]
    [InlineData("download", 3_000, 4_000, "0% (0/0 MB)", 0f)] // a total under 5000 bytes rounds to 0 MB
    [InlineData("unpack", 999_999, 1_000_000, "100% (1/1 MB)", 1f)]
    [InlineData("unpack", 0, 0, "0% (0/0 MB)", 0f)]
    [InlineData("unpack", 1_500_000, 12_340_000, "12% (1.5/12.34 MB)", 0.1216f)]
    [InlineData("page", 1, 3, "33% (1/3 Pages)", 0.333f)]
    [InlineData("page", 3, 3, "100% (3/3 Pages)", 1f)]
    public void Progress_lines_tell_the_percent_and_the_figures(string inForm, long inCurrent, long inTotal, string inLine, float inBar)
    {
        switch (inForm)
        {
            case "download": _card.UpdateProgress((int)inCurrent, (int)inTotal); break;
            case "unpack": _card.UpdateProgress(inCurrent, inTotal); break;
            default:
                // The page overload is given no total and takes it from the document, so
                // NumberOfPages must be set before the call.
                _card.documentInfo!.NumberOfPages = (int)inTotal;
                _card.UpdateProgress((int)inCurrent);
                break;
        }
        Assert.Equal(inLine, _card.progress!.Content);
        // Both sides are rounded to two decimals, so 0.333 matches a third and 0.999999 matches 1.
        Assert.Equal(inBar, _card.progressBar!.Value, 2);
        Assert.Equal(inBar, _card.completionPercentage, 2);
    }

    [Fact]
    public void The_page_percent_is_rounded_down_exactly()
    {
        _card.documentInfo!.NumberOfPages = 100;
        // In double arithmetic 0.29 * 100 comes out just below 29, so truncating that product
        // would show 28%.
        _card.UpdateProgress(29);
        Assert.Equal("29% (29/100 Pages)", _card.progress!.Content);
    }

    [Theory]
    [InlineData(DocumentState.NotDownloaded, true, false, false, false, false)]
    [InlineData(DocumentState.Downloaded, false, true, true, false, false)]
    [InlineData(DocumentState.Corrupted, false, false, false, false, true)]
    [InlineData(DocumentState.DownloadedInAnotherLanguage, false, true, false, true, false)]
    public void Each_state_shows_its_buttons_and_its_icon(DocumentState inState, bool inDownload, bool inRead, bool inDownloaded, bool inReDownload, bool inDamaged)
    {
        // Switched on first, so that the last check can tell whether UpdateLayout left the overlay
        // alone.
        _card.EnableProgressOverlay(true, "busy");
        _card.UpdateLayout(inState);

        // Read is judged by Interactable, unlike the others, because its button stays visible in
        // every state and is only disabled.
        Assert.Equal((inDownload, inRead, inDownloaded, inReDownload, inDamaged),
            (_card.DownloadButton!.GameObject.ActiveSelf, _card.ReadButton!.Interactable, _card.downloadedButtons!.ActiveSelf,
             _card.ReDownloadButton!.GameObject.ActiveSelf, _card.corruptedOverlay!.GameObject.ActiveSelf));
        Assert.True(_card.ReadButton.GameObject.ActiveSelf);
        // The sprites are indexed by the state's numeric value, so their order must follow the
        // enum's.
        Assert.Same(_card.stateSprites[(int)inState], _card.stateIcon!.Sprite);
        // The progress overlay is the flow's to hide.
        Assert.True(_card.progressOverlay!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_delete_question_tells_the_size_of_the_copy_in_whole_megabytes()
    {
        string folder = _card.documentInfo!.LocalDirectory_DocumentAssets;
        Directory.CreateDirectory(folder + "/inner");
        File.WriteAllBytes(folder + "/Document_Page_01.png", new byte[1_500_000]);
        File.WriteAllBytes(folder + "/Document_Page_02.png", new byte[1_000_000]);
        // The two files directly in the folder make 2,500,000 bytes, told as 2MB. Counting this
        // one as well would give 5,500,000 bytes and a different figure.
        File.WriteAllBytes(folder + "/inner/not-counted.png", new byte[3_000_000]);
        bool confirmed = false;

        _card.TryDeleteAssets(() => confirmed = true);

        Assert.True(PopupManager.IsActive);
        Assert.Equal("Delete \"Build Your Rover\"?", _popup._title!.Content);
        Assert.Equal("This frees 2MB on this device. You can download it again later.", _popup._description!.Content);
        // The callback runs within the press itself; no frame is stepped before the check.
        _popup._buttonConfirm!.Press();
        Assert.True(confirmed);
    }

    [Fact]
    public void Without_a_page_folder_no_delete_question_is_asked()
    {
        // The constructor creates no page folder for the card, so measuring fails: an error is
        // logged and the popup stays closed.
        _card.TryDeleteAssets(() => { });
        Assert.False(PopupManager.IsActive);
        Assert.Contains(_scope.Host.Log.TextsOf(LogLevel.Error), l => l.StartsWith("The copy of K1_D1 could not be measured", StringComparison.Ordinal));
    }

    [Fact]
    public void A_card_without_its_parts_reports_each_missing_setting()
    {
        var bare = _scope.World.CreateObject("Bare");
        bare.AddComponent<DocumentInfoDisplay>();
        string[] expected = ["background", "downloadButton", "readButton", "downloadedButtons", "surveyButton", "deleteButton",
            "progressOverlay", "status", "progress", "progressBar", "corruptedOverlay", "retryButton"];
        // The sequences are compared in order, so the list above must follow the order in which
        // the card reports. The lines are already there when AddComponent returns. The log also
        // holds what the constructor's complete card wrote, so a match shows that card missed none
        // of its parts.
        Assert.Equal(expected.Select(n => n + " is not assigned!"), _scope.Host.Log.TextsOf(LogLevel.Error).Where(l => l.EndsWith(" is not assigned!", StringComparison.Ordinal)));
    }
}
