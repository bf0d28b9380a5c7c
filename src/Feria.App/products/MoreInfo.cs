using Feria.Engine.Errors;
using Feria.Engine.Scenes;

namespace Feria.App.Products;

/// <summary>
/// The more-information link of the product tables. It runs on its own object, so it keeps following
/// <see cref="url"/> while the button it shows and hides is hidden.
/// </summary>
public sealed class MoreInfo : Behaviour
{
    public SceneObject? thisButton;
    public string url = "";

    public override void Update() => thisButton.Require().SetActive(url.Length > 0);

    /// <summary>The browser service opens only http and https addresses, as one argument.</summary>
    public void GoToMore() => Engine.Services.Browser.Open(url);
}
