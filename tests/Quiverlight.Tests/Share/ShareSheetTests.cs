/*
 * Tests the actions of the share sheet: copying, saving, opening the folder and posting. OpenSheet
 * takes the route a player takes, from the result panel through the preview, so the sheet holds a
 * real picture in the cache folder. Each test then clicks one or more actions and reads the status
 * line together with what the fake service recorded. To provoke failures, a fake is swapped or
 * told to fail after the sheet has opened, since opening it needs a working cache.
 */
using Quiverlight.Ads;
using Quiverlight.App;
using Quiverlight.Platform;
using Quiverlight.Share;
using Quiverlight.Tests.Solo;

namespace Quiverlight.Tests.Share;

/// <summary>The desktop share sheet over a fake platform: an in-memory clipboard, scratch folders, a recording browser.</summary>
[Collection("Services")]
public class ShareSheetTests
{
    /// <summary>
    /// Throws on both writes, so that a test can find this exact message again in the sheet's
    /// status line.
    /// </summary>
    internal sealed class RefusingClipboard : IClipboard
    {
        public void SetData(ReadOnlySpan<byte> data, string mimeType) => throw new InvalidOperationException("no clipboard owner");
        public void SetText(string text) => throw new InvalidOperationException("no clipboard owner");
        public string GetText() => "";
    }

    private static ShareSheet OpenSheet(GameFixture f)
    {
        // Replaces the service clock with a fixed time before the sheet opens, so the dated name
        // of a saved picture is known in advance.
        Services.Clock = new ManualClock(new DateTime(2026, 3, 7, 15, 30, 0, DateTimeKind.Utc));
        f.Result.ShowResult(true, new[] { 0.25f }, isNewRecord: false);
        f.Result.OnClick_shareButton();
        // The preview writes the picture and opens the sheet within this call, so the lookup that
        // follows needs no frame step.
        f.App.Canvas.Find(SharePreview.NodeName)!.GetComponent<SharePreview>()!.OnClick_share();
        return f.App.Canvas.Find(ShareSheet.NodeName)!.GetComponent<ShareSheet>()!;
    }

    [Theory]
    [InlineData("English", "Image copied", "Text copied")]
    [InlineData("Japanese", "画像をコピーしました", "テキストをコピーしました")]
    public void Copying_puts_the_png_and_the_text_on_the_clipboard_and_says_so(string language, string imageLine, string textLine)
    {
        using var f = new GameFixture(language);
        var sheet = OpenSheet(f);
        var clipboard = (MemoryClipboard)Services.Clipboard;

        sheet.OnClick_copyImage();
        Assert.Equal("image/png", clipboard.MimeType);
        // Compares with the file in the cache, so the clipboard must hold the same PNG bytes, not
        // a picture encoded anew.
        Assert.Equal(File.ReadAllBytes(sheet.ImagePath), clipboard.Data);
        Assert.Equal(imageLine, sheet.Status);

        sheet.OnClick_copyText();
        Assert.Equal(sheet.ShareTextValue, clipboard.Text);
        Assert.Equal(textLine, sheet.Status);
        Assert.False(sheet.StatusIsFailure);
    }

    [Fact]
    public void Save_writes_a_dated_picture_into_the_pictures_folder_and_a_second_save_does_not_overwrite_it()
    {
        using var f = new GameFixture();
        var sheet = OpenSheet(f);
        sheet.OnClick_save();
        var first = Path.Combine(Services.Folders.PicturesFolder, "Quiverlight 2026-03-07 15.30.00.png");
        Assert.Equal(first, sheet.SavedPath);
        Assert.Equal(File.ReadAllBytes(sheet.ImagePath), File.ReadAllBytes(first));
        Assert.Equal("Saved to " + ShareSheet.ShortPath(first), sheet.Status);

        // The clock has not moved, so the second save arrives at the same name and has to step
        // aside to "(2)".
        sheet.OnClick_save();
        Assert.Equal(Path.Combine(Services.Folders.PicturesFolder, "Quiverlight 2026-03-07 15.30.00 (2).png"), sheet.SavedPath);
        Assert.True(File.Exists(first));
    }

    [Fact]
    public void Open_folder_saves_first_when_needed_and_shows_the_pictures_folder()
    {
        using var f = new GameFixture();
        var sheet = OpenSheet(f);
        // Cleared first because the flag is static; only then does the check at the end show that
        // this click set it.
        AdsController.sSkipNextAppOpenAd = false;
        sheet.OnClick_openFolder();
        var folders = (FixedUserFolders)Services.Folders;
        // The fake lists each folder it was asked to open, so equality also rules out a second
        // opening.
        Assert.Equal(new[] { folders.PicturesFolder }, folders.Opened);
        Assert.NotNull(sheet.SavedPath);
        Assert.True(File.Exists(sheet.SavedPath));
        Assert.True(AdsController.sSkipNextAppOpenAd);
    }

    [Fact]
    public void Post_opens_the_web_post_intent_with_the_share_text_through_the_browser()
    {
        using var f = new GameFixture();
        var sheet = OpenSheet(f);
        AdsController.sSkipNextAppOpenAd = false;
        sheet.OnClick_post();
        var url = ((RecordingUrlOpener)Services.Urls).Opened.Single();
        Assert.StartsWith(ShareSheet.PostIntentUrl, url);
        // Undoing the escaping must give back the share text exactly. Its line breaks travel as
        // escapes, which is why the URL holds no raw newline.
        Assert.Equal(sheet.ShareTextValue, Uri.UnescapeDataString(url[ShareSheet.PostIntentUrl.Length..]));
        Assert.DoesNotContain('\n', url);
        Assert.NotNull(DesktopUrl.ToDesktop(url));
        Assert.True(AdsController.sSkipNextAppOpenAd);
        Assert.Equal("Opened in your browser", sheet.Status);
    }

    [Fact]
    public void A_post_link_that_does_not_open_is_not_reported_as_opened()
    {
        using var f = new GameFixture();
        var sheet = OpenSheet(f);
        ((RecordingUrlOpener)Services.Urls).Fails = true;
        sheet.OnClick_post();
        Assert.Equal("Could not open the browser", sheet.Status);
        Assert.True(sheet.StatusIsFailure);
        // A failed link also brings up a dialog, in addition to the status line.
        Assert.NotNull(f.App.Canvas.Find(LinkFailedDialog.RootName));
    }

    // The browser's answer comes after the click's frame: the line says nothing before it, and an answer to a
    // sheet closed meanwhile changes nothing there (a failure still shows the link).
    [Theory]
    [InlineData(false, false, "Opened in your browser")]
    [InlineData(true, false, "Could not open the browser")]
    [InlineData(false, true, null)]
    [InlineData(true, true, null)]
    public void A_post_answered_later_is_reported_when_the_answer_comes(bool fails, bool closedFirst, string? line)
    {
        using var f = new GameFixture();
        var sheet = OpenSheet(f);
        var urls = (RecordingUrlOpener)Services.Urls;
        urls.Fails = fails;
        // The fake now keeps each answer as a callback in Answers instead of giving it during the
        // click, so the test decides when the browser replies.
        urls.AnswersLater = true;
        string before = sheet.Status;
        sheet.OnClick_post();
        // Until the answer arrives, neither the status nor the dialog may claim an outcome.
        Assert.Equal(before, sheet.Status);
        Assert.Null(f.App.Canvas.Find(LinkFailedDialog.RootName));
        if (closedFirst) sheet.OnClick_close();

        Assert.Single(urls.Answers).Invoke();
        // In the rows where the sheet was closed first there is no line to expect, and only the
        // dialog is checked.
        if (line != null) Assert.Equal(line, sheet.Status);
        Assert.Equal(fails, f.App.Canvas.Find(LinkFailedDialog.RootName) != null);
    }

    [Fact]
    public void Failures_say_what_failed_and_the_picture_stays_in_the_cache()
    {
        using var f = new GameFixture();
        var sheet = OpenSheet(f);
        // Swapped in after the sheet is open, so the sheet must fetch the clipboard from Services
        // at the time of the click.
        Services.Clipboard = new RefusingClipboard();
        sheet.OnClick_copyImage();
        Assert.Equal("Could not copy the image: no clipboard owner", sheet.Status);
        Assert.True(sheet.StatusIsFailure);
        sheet.OnClick_copyText();
        Assert.Equal("Could not copy the text: no clipboard owner", sheet.Status);

        // A file where the pictures folder should be.
        Directory.CreateDirectory(Path.GetDirectoryName(Services.Folders.PicturesFolder)!);
        // With a file in the folder's place, saving cannot create the folder and fails, which
        // leaves SavedPath null.
        File.WriteAllText(Services.Folders.PicturesFolder, "in the way");
        sheet.OnClick_save();
        Assert.StartsWith("Could not save the picture: ", sheet.Status);
        Assert.Null(sheet.SavedPath);
        // Opening the folder saves first when nothing is saved yet. That save fails here too, so
        // no folder may be opened.
        sheet.OnClick_openFolder();
        Assert.Empty(((FixedUserFolders)Services.Folders).Opened);
        Assert.True(File.Exists(sheet.ImagePath));
        Assert.Contains(f.Log.Lines, l => l.Message.StartsWith("ShareSheet: CopyImageFailed"));
    }
}
