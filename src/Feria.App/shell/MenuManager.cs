/*
 * Adds to the main menu the parts that change over time. Update watches the flag raised by
 * ClearCache, deletes the downloads again on each clearing frame and closes the screen by count.
 * NextInstruction and PrevInstruction move the shared nClick and redraw the page and its buttons
 * to match.
 */
using Feria.App.Core;
using Feria.Engine.Errors;

namespace Feria.App.Shell;

/// <summary>The main menu with the instructions pager and the per-frame progress of cache clearing.</summary>
public sealed class MenuManager : ComponentsUI
{
    private LocalStorage Storage => FeriaApp.Of(Engine).Storage;

    public override void Start()
    {
        btnPrev.Require().SetActive(false);
        btnEmpezar.Require().SetActive(false);
        base.Start();
    }

    /// <summary>While clearing: deletes the downloads again, counts the frame, and closes the screen on the last one.</summary>
    public override void Update()
    {
        var text = txtCache.Require();
        if (!cache)
        {
            // Done on idle frames, so the next clearing starts with the first text and a count of
            // 0.
            text.Text = CacheClearing.ClearingText;
            t = 0;
            return;
        }
        DeleteDownloads();
        // The first clearing frame counts as 1, so frames 1 to 39 show the clearing text and the
        // done text stands from 40 until the screen closes on 100.
        t++;
        if (t >= CacheClearing.DoneFrame)
        {
            text.Text = CacheClearing.DoneText;
        }
        if (t >= CacheClearing.CloseFrame)
        {
            cache = false;
            ClearCacheScreen(false);
        }
    }

    public void NextInstruction()
    {
        nClick++;
        var n = nClick;
        if (n == 0)
        {
            ShowText(0);
        }
        // The blocks build on each other and the last write wins: for n = 3 this one sets page 1
        // and the back button, then the n >= 3 block replaces the picture and text, so their order
        // matters.
        if (n >= 1)
        {
            ShowPictures(1);
            btnPrev.Require().SetActive(true);
            ShowText(1);
        }
        if (n == 2)
        {
            ShowPictures(2);
            ShowText(2);
        }
        if (n >= 3)
        {
            ShowPictures(3);
            btnEmpezar.Require().SetActive(true);
            btnNext.Require().SetActive(false);
            ShowText(3);
        }
    }

    public void PrevInstruction()
    {
        nClick--;
        switch (nClick)
        {
            case 0:
                ShowPictures(0);
                btnPrev.Require().SetActive(false);
                ShowText(0);
                break;
            case 1:
                ShowPictures(1);
                ShowText(1);
                break;
            case 2:
                ShowPictures(2);
                // Coming back from the last page undoes its swap of the next and start buttons.
                btnEmpezar.Require().SetActive(false);
                btnNext.Require().SetActive(true);
                ShowText(2);
                break;
            case 3:
                ShowText(3);
                break;
        }
    }

    private void ShowPictures(int page)
    {
        instrImage.Require().Sprite = images[page];
        imgSection.Require().Sprite = sections[page];
    }

    private void ShowText(int page) => txtInstructions.Require().Text = InstructionTexts[page];

    private void DeleteDownloads()
    {
        foreach (var suffix in CacheClearing.FrameFiles)
        {
            var path = Storage.PathOf(suffix);
            if (Storage.Files.FileExists(path))
            {
                Storage.Files.DeleteFile(path);
            }
        }
        try
        {
            try
            {
                foreach (var folder in CacheClearing.FrameFolders)
                {
                    Storage.DeleteFolder(folder);
                }
            }
            catch (IOException)
            {
                // A folder that fails ends the loop, so the folders after it wait for the next
                // frame's pass; errors raised in here reach the outer catch.
                Storage.ClearBundleCache();
                Storage.DeleteFolderUnderPrivate(StorageCatalogue.ProductsDeletion);
            }
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            // The count goes on regardless, so the screen closes after its frames.
            Log.Warning("Cache not deleted: " + error.Message);
        }
    }
}
