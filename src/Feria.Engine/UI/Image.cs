using Feria.Engine.Media;

namespace Feria.Engine.UI;

/// <summary>A sprite tinted by the colour; drawn filled from the left up to <see cref="FillAmount"/> of its width.</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1;

    public Sprite? Sprite { get; set; }

    /// <summary>The sprite drawn as large as fits in the rect in its own proportions, centred, rather than stretched over it.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>0 to 1; values outside are clamped.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1);
    }
}
