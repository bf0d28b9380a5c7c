using Feria.Engine.Media;

namespace Feria.Engine.UI;

/// <summary>A sprite tinted by the colour; drawn filled from the left up to <see cref="FillAmount"/> of its width.</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1;

    public Sprite? Sprite { get; set; }

    /// <summary>0 to 1; values outside are clamped.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1);
    }
}
