namespace Feria.Engine.UI;

/// <summary>A text. Labels do not catch taps unless made raycast targets: a caption must not shadow a button.</summary>
public sealed class Label : Graphic
{
    private string _text = "";

    public Label()
    {
        Color = Color.Black;
        RaycastTarget = false;
    }

    /// <summary>Never none: setting none clears the text.</summary>
    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    public int FontSize { get; set; } = 14;

    public Alignment Alignment { get; set; } = Alignment.TopLeft;
}
