/*
 * Checks the two pagers, the walkthrough and the instructions, both with pages 0 to 3. The
 * walkthrough counts in nSect and ends when Next is called on page 3, leaving the WT marker that
 * keeps it closed after a reload. The instructions count in nClick and swap the next button for
 * the start button on their last page. Tests call the operations directly and recognise pages by
 * the names of their sprites.
 */
using Feria.App.Core;
using Feria.App.Shell;

namespace Feria.App.Tests.Shell;

public sealed class PagerTests : IDisposable
{
    private readonly ShellStage _stage = new();

    private WalkTrought Walk => _stage.Walk;

    private MenuManager Menu => _stage.Menu;

    public void Dispose() => _stage.Dispose();

    /// <summary>
    /// The order is tuto, section, text; the number at the end of each name is the page.
    /// </summary>
    private string[] WalkPictures() => [Walk.imgTuto!.Sprite!.Name, Walk.imgSect!.Sprite!.Name, Walk.imgText!.Sprite!.Name];

    private string NextFace => Walk.btnNext!.GetComponent<Feria.Engine.UI.Image>()!.Sprite!.Name;

    [Fact]
    public void A_first_start_shows_the_walkthrough_without_back_button_and_header()
    {
        Assert.True(Walk.walkTrought!.ActiveSelf);
        Assert.False(Walk.btnPrev!.ActiveSelf);
        Assert.False(Walk.headerCanvas!.ActiveSelf);
    }

    [Fact]
    public void Paging_past_the_last_page_ends_the_walkthrough_for_good()
    {
        // Page 0 is not recorded, so seen[0] is page 1 and seen[2] is page 3.
        var seen = new List<string[]>();
        for (var i = 0; i < 3; i++)
        {
            Walk.Next();
            seen.Add(WalkPictures());
        }
        Assert.Equal(["tuto 1", "section 1", "text 1"], seen[0]);
        Assert.Equal(["tuto 3", "section 3", "text 3"], seen[2]);
        Assert.Equal("start", NextFace);
        Assert.True(Walk.btnPrev!.ActiveSelf);

        // The fourth call has no page left: it writes the marker, sets the page back to 0 and
        // gives the screen to the header.
        Walk.Next();

        Assert.Equal("Ok", File.ReadAllText(_stage.DataPath + "/WT"));
        Assert.Equal(0, Walk.nSect);
        Assert.False(Walk.walkTrought!.ActiveSelf);
        Assert.True(Walk.headerCanvas!.ActiveSelf);
        Assert.Equal(0, Walk.cnv!.SortOrder);

        // Loads the scene anew over the same data directory, so only the stored marker can keep
        // the walkthrough closed.
        _stage.Engine.Scenes.Load(0);
        _stage.Runner.Step(2);
        Assert.False(_stage.Walk.walkTrought!.ActiveSelf);
    }

    [Fact]
    public void Back_from_the_last_page_gives_the_next_button_its_normal_face()
    {
        // Three calls reach page 3, where the button has its start face; one step back must undo
        // that.
        Walk.Next();
        Walk.Next();
        Walk.Next();

        Walk.Back();

        Assert.Equal(2, Walk.nSect);
        Assert.Equal(["tuto 2", "section 2", "text 2"], WalkPictures());
        Assert.Equal("next", NextFace);
        // From page 2 two more steps lead to page 0, where there is nothing to go back to.
        Walk.Back();
        Walk.Back();
        Assert.False(Walk.btnPrev!.ActiveSelf);
    }

    [Fact]
    public void From_options_after_the_walkthrough_was_seen_shows_it_again_from_page_0()
    {
        // Three calls page to the end and the fourth closes the walkthrough and stores its marker.
        for (var i = 0; i < 4; i++)
        {
            Walk.Next();
        }

        Walk.FromOptions();

        Assert.False(_stage.Storage.HasMarker(StorageCatalogue.WT));
        Assert.True(Walk.walkTrought!.ActiveSelf);
        Assert.False(Walk.btnPrev!.ActiveSelf);
        Assert.False(Walk.headerCanvas!.ActiveSelf);
        Assert.Equal(["tuto 0", "section 0", "text 0"], WalkPictures());
        Assert.Equal("next", NextFace);
        // While shown again the canvas has order 50; ending the walkthrough sets it to 0.
        Assert.Equal(50, Walk.cnv!.SortOrder);

        // With the marker removed, the reloaded scene behaves like a first start.
        _stage.Engine.Scenes.Load(0);
        _stage.Runner.Step(2);
        Assert.True(_stage.Walk.walkTrought!.ActiveSelf);
    }

    [Fact]
    public void Instructions_page_forward_and_back_with_their_texts()
    {
        Menu.GoToInstructions();
        // The text of page 0 is taken before paging, so with three steps the list has the four
        // texts in order.
        var texts = new List<string> { Menu.txtInstructions!.Text };
        for (var i = 0; i < 3; i++)
        {
            Menu.NextInstruction();
            texts.Add(Menu.txtInstructions.Text);
        }

        Assert.Equal(ComponentsUI.InstructionTexts, texts);
        Assert.Equal(["instr 3", "isection 3"], new[] { Menu.instrImage!.Sprite!.Name, Menu.imgSection!.Sprite!.Name });
        // On the last page the start button takes the place of the next button; stepping back
        // swaps them again.
        Assert.True(Menu.btnEmpezar!.ActiveSelf);
        Assert.False(Menu.btnNext!.ActiveSelf);

        Menu.PrevInstruction();
        Assert.Equal(ComponentsUI.InstructionTexts[2], Menu.txtInstructions.Text);
        Assert.False(Menu.btnEmpezar.ActiveSelf);
        Assert.True(Menu.btnNext.ActiveSelf);
        Menu.PrevInstruction();
        Menu.PrevInstruction();
        Assert.Equal(["instr 0", "isection 0"], new[] { Menu.instrImage.Sprite!.Name, Menu.imgSection.Sprite!.Name });
        Assert.False(Menu.btnPrev!.ActiveSelf);
    }

    [Fact]
    public void Instructions_closed_on_page_3_open_again_on_page_0()
    {
        Menu.OpenMenu();
        Menu.GoToInstructions();
        Assert.False(Menu.menuContent!.ActiveSelf);
        // Goes to the last page so that picture, text and buttons all differ from those of page 0.
        for (var i = 0; i < 3; i++)
        {
            Menu.NextInstruction();
        }

        Menu.CloseInstructions();
        Assert.False(Menu.instructions!.ActiveSelf);
        Assert.True(Menu.btnMenu!.ActiveSelf);
        Menu.GoToInstructions();

        // Opening again must reset the count and also redraw the page, hence the checks on text,
        // picture and buttons.
        Assert.Equal(0, Menu.nClick);
        Assert.Equal(ComponentsUI.InstructionTexts[0], Menu.txtInstructions!.Text);
        Assert.Equal("instr 0", Menu.instrImage!.Sprite!.Name);
        Assert.False(Menu.btnPrev!.ActiveSelf);
        Assert.True(Menu.btnNext!.ActiveSelf);
        Assert.False(Menu.btnEmpezar!.ActiveSelf);
    }
}
