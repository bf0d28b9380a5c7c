using Feria.Server.Exchange;
using Feria.Server.Store;

namespace Feria.Server.WebConsole.Show;

/// <summary>What a logo shows, in the words of the console.</summary>
public static class ContentNames
{
    public static string Of(TargetContent? content) => content?.Kind switch
    {
        ContentRecords.ModelKind => "Stand 3D",
        ContentRecords.ImageKind => "Imagen",
        ContentRecords.VideoKind => "Vídeo",
        _ => "Nada todavía",
    };
}
