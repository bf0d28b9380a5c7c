using System.Numerics;
using Feria.Engine.Rendering;
using Feria.Engine.Scenes;

namespace Feria.App.Ar;

/// <summary>
/// Lays the 2D stand picture over its logo as a visitor expects: a little wider than the logo, in the picture's own
/// proportions, just out of the logo's face. Sits on the picture's quad under the stand object, whose own scale
/// (set on every found report) would shrink it to a speck.
/// </summary>
public sealed class PictureOnLogo : Behaviour
{
    /// <summary>How many logo widths the picture is wide.</summary>
    public float widthInLogos = 1.1f;

    /// <summary>How far out of the logo's face it lies, in logo widths, so the poster never shows through it.</summary>
    public float lift = 0.01f;

    public override void Update()
    {
        var picture = Owner.Transform;
        if (picture.Parent is not { } stand || Owner.GetComponent<Renderer>()?.Material.MainTexture is not { Width: > 0 } texture)
        {
            return;
        }
        var standScale = MathF.Max(stand.LocalScale.X, 1e-6f);
        var width = widthInLogos / standScale;
        // The quad lies in its x–z plane, facing up its y: out of the logo's face.
        picture.LocalScale = new Vector3(width, 1, width * texture.Height / texture.Width);
        picture.LocalPosition = new Vector3(0, lift / standScale, 0);
    }
}
