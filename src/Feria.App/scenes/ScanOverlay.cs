using Feria.Engine.Scenes;
using Feria.Engine.UI;

namespace Feria.App.Scenes;

/// <summary>The AR mode's screen over the camera picture, as the content manager and the handlers are configured with it.</summary>
internal sealed record ScanOverlay(
    SceneObject Loader,
    Label DownloadProgress,
    SceneObject Message,
    Label MessageText,
    SceneObject BgTxtScan,
    Label TxtScan,
    SceneObject LoaderWaiting,
    SceneObject LoaderClickWait,
    SceneObject NoInternet,
    SceneObject MapButtons,
    SceneObject SafeArea,
    SceneObject LogoLoader,
    SceneObject ScanLine,
    Label TargetInfo,
    Image ActivityIcon,
    Image IdleIcon);
