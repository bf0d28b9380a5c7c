using Feria.Desktop.Cameras;
using Feria.Engine.UI;
using Feria.Vision.Virtual;

namespace Feria.Desktop.Tour;

/// <summary>The code road of the tour: each box's barcode in the barcode mode, then the QR poster and each box's QR code.</summary>
public sealed partial class ShowTour
{
    /// <summary>How far from the QR poster the camera stands, in metres: its code is smaller than a logo.</summary>
    private const double QrPosterDistance = 1.2;

    private IEnumerable<bool> CodeRoad(VirtualRoom room)
    {
        // No logo in view while the mode changes: a stand's record read meanwhile would be the panels' last record.
        LookAway();
        foreach (var frame in Mode("MenuBarcode"))
        {
            yield return frame;
        }
        if (!_tapped)
        {
            _output.WriteLine("  El menú no ofreció el modo de código de barras.");
            yield break;
        }
        for (var box = 0; box < room.Boxes.Count; box++)
        {
            foreach (var frame in ReadBarcode(room, box))
            {
                yield return frame;
            }
        }

        // The scanner reads the poster as soon as the mode is on.
        var opened = _browser.Opened.Count;
        foreach (var frame in StandAt(new CameraSpot.Poster(ShowHall.QrPoster, QrPosterDistance).In(room)!).Concat(Mode("MenuQR")))
        {
            yield return frame;
        }
        if (!_tapped)
        {
            _output.WriteLine("  El menú no ofreció el modo QR.");
            yield break;
        }
        foreach (var frame in ReadQr("Cartel QR", opened))
        {
            yield return frame;
        }
        for (var box = 0; box < room.Boxes.Count; box++)
        {
            opened = _browser.Opened.Count;
            // Each read waits for the scanner's restart.
            foreach (var frame in StandAt(new CameraSpot.Box($"{box + 1}", Side: true).In(room)!).Concat(TapWhenShown("ResetBtn")))
            {
                yield return frame;
            }
            foreach (var frame in ReadQr($"Caja {box + 1}, su código QR", opened))
            {
                yield return frame;
            }
        }
    }

    /// <summary>The menu opened and one of its modes chosen; <see cref="_tapped"/> tells whether it was offered.</summary>
    private IEnumerable<bool> Mode(string item) => TapWhenShown("BtnMenu").Concat(Frames(10)).Concat(TapWhenShown(item)).Concat(Frames(10));

    private IEnumerable<bool> ReadBarcode(VirtualRoom room, int box)
    {
        var code = room.Boxes[box].Ean13;
        var before = Scene.LabelText("TxtProductNameCB");
        foreach (var frame in StandAt(new CameraSpot.Box($"{box + 1}", Side: false).In(room)!))
        {
            yield return frame;
        }
        // The last product's panel closed, so that the scanner reads again.
        if (Shown("BtnCloseContent"))
        {
            Scene.Tap("BtnCloseContent");
        }
        string? name = null;
        foreach (var frame in Until(() => Shown("BtnValorNutricional") && (name = Scene.LabelText("TxtProductNameCB")) is { Length: > 0 } && name != before, PosterTime))
        {
            yield return frame;
        }
        _output.WriteLine(Shown("BtnValorNutricional") && name is { Length: > 0 } && name != before
            ? $"  Caja {box + 1}, código de barras {code}: se muestra «{name}» con sus tablas."
            : $"  Caja {box + 1}, código de barras {code}: no se mostró nada en {PosterTime:0} s.");
    }

    /// <param name="openedBefore">The browser's openings before the code came into view.</param>
    private IEnumerable<bool> ReadQr(string what, int openedBefore)
    {
        foreach (var frame in Until(() => _browser.Opened.Count > openedBefore, PosterTime))
        {
            yield return frame;
        }
        _output.WriteLine(_browser.Opened.Count > openedBefore
            ? $"  {what}: se abriría en el navegador {_browser.Opened[^1]}."
            : $"  {what}: no se leyó en {PosterTime:0} s.");
    }
}
