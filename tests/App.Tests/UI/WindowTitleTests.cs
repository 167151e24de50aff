/*
 * Checks the window title end to end through the launched screens, and directly through
 * WindowTitle.For. The first test opens a kit and then a document over it, closes them in reverse
 * order, and reads the title from the application service after a step for each change.
 */
using App.Tests.Screens;

namespace App.Tests.UI;

/// <summary>The window's title names what is open: the kit, the document in the reader, else the app alone.</summary>
[Collection("App statics")]
public class WindowTitleTests
{
    [Fact]
    public void The_title_names_the_open_kit_and_in_the_reader_the_document_and_the_app_alone_once_they_close()
    {
        using var scope = new ScreensScope();
        string Title() => scope.World.Services.Application.Title;
        scope.Launch();
        Assert.Equal("Kit Companion", Title());

        scope.OpenKit("K2");
        scope.Step();
        Assert.Equal("Volcano Lab – Kit Companion", Title());

        scope.Download("K2_D1");
        scope.Read("K2_D1");
        scope.Step();
        Assert.Equal("My First Eruption – Kit Companion", Title());

        // Closing the reader takes the title back one level, to the kit that is still open beneath
        // it.
        scope.Parts.Reader.Panel.Close();
        scope.Step();
        Assert.Equal("Volcano Lab – Kit Companion", Title());
        scope.Documents.Close();
        scope.Step();
        Assert.Equal("Kit Companion", Title());
    }

    /// <summary>
    /// A blank name counts like null and gives the app's name alone; outer spaces are trimmed
    /// before the name is joined to it.
    /// </summary>
    [Theory]
    [InlineData(null, "Kit Companion")]
    [InlineData("  ", "Kit Companion")]
    [InlineData(" Paper Circuits ", "Paper Circuits – Kit Companion")]
    public void A_title_is_the_open_name_before_the_app_s_name(string? inOpen, string outTitle) =>
        Assert.Equal(outTitle, WindowTitle.For(inOpen));
}
