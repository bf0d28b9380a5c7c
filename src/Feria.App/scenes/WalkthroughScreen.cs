/*
 * Builds the walkthrough's canvas, hands its parts to a WalkTrought behaviour and binds the
 * buttons to that behaviour's steps. It reads the menu, the header and the finished settings
 * panel, so those must be built before it runs.
 */
using System.Numerics;
using Feria.App.Scenes.Pictures;
using Feria.App.Shell;
using Feria.Engine.UI;
using static Feria.App.Scenes.Pictures.Theme;

namespace Feria.App.Scenes;

internal sealed partial class MainSceneBuilder
{
    /// <summary>The first-run walkthrough over every other screen.</summary>
    public void BuildWalkthrough()
    {
        // WalkTrought.Start remembers this order; Omitir drops it to 0 and FromOptions brings it
        // back.
        var canvas = _ui.Canvas("WalkthroughCanvas", 60);
        var view = _ui.Panel(_ui.Fill(canvas, "WalkTrought"), Cream);
        var picture = _ui.Picture(_ui.Box(view, "ImgTuto", new Vector2(0.5f, 0.66f), new Vector2(480, 360)), ShellPictures.WalkthroughPictures[0]);
        var section = _ui.Picture(_ui.Box(view, "ImgSect", new Vector2(0.5f, 0.44f), new Vector2(160, 24)), ShellPictures.WalkthroughSections[0]);
        var text = _ui.Picture(_ui.Box(view, "ImgText", new Vector2(0.5f, 0.33f), new Vector2(480, 150)), ShellPictures.WalkthroughTexts[0]);
        // Only the box is made here: the behaviour needs the object, while the button's operations
        // need the behaviour, so its face and clicks are added further down.
        var next = _ui.Box(view, "BtnNextWalk", new Vector2(0.5f, 0.13f), new Vector2(300, 80), new Vector2(0, 0));
        var back = _ui.Box(view, "BtnPrevWalk", new Vector2(0, 0.13f), new Vector2(100, 60), new Vector2(70, 0));
        // Anchored to the top right corner: with a width of 120 and the centre 74 units in, 14
        // units stay free at the right edge.
        var skip = _ui.Box(view, "BtnOmitir", new Vector2(1, 1), new Vector2(120, 56), new Vector2(-74, -50));

        var walk = _scene.Create("Walkthrough").AddComponent(new WalkTrought
        {
            headerCanvas = _header,
            cnv = canvas.GetComponent<Canvas>(),
            walkTrought = view,
            imagesTuto = [.. ShellPictures.WalkthroughPictures],
            sections = [.. ShellPictures.WalkthroughSections],
            btnStart = ShellPictures.StartFace,
            btnNextSpr = ShellPictures.NextFace,
            texts = [.. ShellPictures.WalkthroughTexts],
            imgTuto = picture,
            imgSect = section,
            imgText = text,
            btnNext = next,
            btnPrev = back,
        });
        _ui.Button(next, ShellPictures.NextFace, Teal, "", 0, walk.Next);
        _ui.Button(back, null, Cream, "Atrás", 22, walk.Back);
        _ui.Button(skip, null, Cream, "Omitir", 22, walk.Omitir);

        var settings = _menu.settings!.Transform.Find("SettingsBody")!.Find("Ajustes")!;
        var options = _menu.settings!.GetComponent<ControllOptions>()!;
        // Added once the walkthrough exists, since the settings button was made earlier.
        SceneUi.Bind(settings.Find("BtnWalkthroughAgain")!.Owner, walk.FromOptions, options.CloseAjustes, _menu.CloseSettings);
    }
}
