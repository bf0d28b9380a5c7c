using Feria.App.Core;
using Feria.Engine.Errors;
using Feria.Engine.Media;
using Feria.Engine.Scenes;
using Feria.Engine.UI;

namespace Feria.App.Shell;

/// <summary>
/// The first-run walkthrough: four pages of pictures over the whole screen until it is skipped or paged past its
/// last page; the "/WT" marker then keeps it away, until the settings show it again.
/// </summary>
public sealed class WalkTrought : Behaviour
{
    public SceneObject? headerCanvas;
    public Canvas? cnv;
    public SceneObject? walkTrought;
    public List<Sprite> imagesTuto = [];
    public List<Sprite> sections = [];
    public Sprite? btnStart;
    public Sprite? btnNextSpr;
    public List<Sprite> texts = [];
    public Image? imgTuto;
    public Image? imgSect;
    public Image? imgText;
    public int nSect;
    public SceneObject? btnNext;
    public SceneObject? btnPrev;

    // The drawing order the scene gives the walkthrough, brought back when the settings show it again.
    private int _coveringOrder;

    private LocalStorage Storage => FeriaApp.Of(Engine).Storage;

    private Image NextFace => btnNext.Require().GetComponent<Image>().Require();

    public override void Start()
    {
        _coveringOrder = cnv.Require().SortOrder;
        if (!Storage.HasMarker(StorageCatalogue.WT))
        {
            walkTrought.Require().SetActive(true);
            btnPrev.Require().SetActive(false);
            headerCanvas.Require().SetActive(false);
        }
        else
        {
            walkTrought.Require().SetActive(false);
        }
    }

    public void Next()
    {
        var back = btnPrev.Require();
        if (!back.ActiveSelf)
        {
            back.SetActive(true);
        }
        nSect++;
        switch (nSect)
        {
            case 0 or 1 or 2:
                ShowPage(nSect);
                break;
            case 3:
                ShowPage(nSect);
                NextFace.Sprite = btnStart;
                break;
            case 4:
                Omitir();
                nSect = 0;
                break;
        }
    }

    public void Back()
    {
        nSect--;
        ShowPage(nSect);
        if (nSect == 0)
        {
            btnPrev.Require().SetActive(false);
        }
        var face = NextFace;
        if (ReferenceEquals(face.Sprite, btnStart))
        {
            face.Sprite = btnNextSpr;
        }
    }

    public void Omitir()
    {
        cnv.Require().SortOrder = 0;
        Storage.WriteMarker(StorageCatalogue.WT, "Ok");
        nSect = 0;
        walkTrought.Require().SetActive(false);
        headerCanvas.Require().SetActive(true);
    }

    /// <summary>Shows the walkthrough again from its first page, over the other screens as at the first start.</summary>
    public void FromOptions()
    {
        if (Storage.HasMarker(StorageCatalogue.WT))
        {
            Storage.DeleteMarker(StorageCatalogue.WT);
        }
        nSect = 0;
        ShowPage(0);
        NextFace.Sprite = btnNextSpr;
        cnv.Require().SortOrder = _coveringOrder;
        walkTrought.Require().SetActive(true);
        btnPrev.Require().SetActive(false);
        headerCanvas.Require().SetActive(false);
    }

    private void ShowPage(int page)
    {
        imgTuto.Require().Sprite = imagesTuto[page];
        imgSect.Require().Sprite = sections[page];
        imgText.Require().Sprite = texts[page];
    }
}
