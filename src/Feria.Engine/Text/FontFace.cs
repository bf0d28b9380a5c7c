namespace Feria.Engine.Text;

/// <summary>The faces of the one font every picture and label is drawn with.</summary>
public enum FontFace
{
    Regular,
    Bold,
}
