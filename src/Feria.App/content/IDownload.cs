namespace Feria.App.Content;

/// <summary>A listener for bundle downloads; declared for those who want one, called by nothing yet.</summary>
public interface IDownload
{
    void downloadTime();

    void downError(string error);
}
