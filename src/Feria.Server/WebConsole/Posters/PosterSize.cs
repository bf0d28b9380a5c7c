namespace Feria.Server.WebConsole.Posters;

/// <summary>The paper sizes a poster is printed on.</summary>
public enum PosterSize
{
    A4,
    A3,
}
