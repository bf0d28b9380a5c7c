using System.Collections;
using Feria.Engine.Errors;
using Feria.Engine.Scenes;
using Feria.Engine.Tasks;
using Feria.Engine.UI;

namespace Feria.App.Core;

/// <summary>
/// A button that asks the content server for the item its picture names: posts "id" and "name" followed by the
/// sprite's name, fetches the answer into "/ServerResponse", and stays locked while it does.
/// </summary>
public sealed class CallServerClick : Behaviour
{
    public string urlEnvio = "";
    public string urlKardex = "";
    public Image? btnImage;
    public Button? btnClick;

    private FeriaApp App => FeriaApp.Of(Engine);

    public override void Start()
    {
        var host = App.Settings.ContentServerHost;
        urlEnvio = ContentExchange.UploadUrl(host);
        urlKardex = ContentExchange.FetchUrl(host);
    }

    public void CallS()
    {
        var spriteName = btnImage.Require().Sprite.Require().Name;
        DownloadThis("id" + spriteName, "name" + spriteName);
        Button.Interactable = false;
    }

    public void DownloadThis(string trackingID, string nameT)
    {
        Log.Info("Loading...");
        StartTask(Upload(trackingID, nameT));
    }

    public IEnumerator Upload(string id, string nameT)
    {
        using var upload = App.Exchange.Upload(urlEnvio, ("id", id), ("name", nameT));
        yield return upload;
        if (upload.Failed)
        {
            Button.Interactable = true;
            yield break;
        }
        Log.Info("Form upload complete! Id: " + id + ",Name: " + nameT);
        StartTask(GetRequest(urlKardex));
    }

    public IEnumerator GetRequest(string uri)
    {
        using var fetch = App.Exchange.Fetch(uri, StorageCatalogue.ServerResponse);
        yield return fetch;
        if (!fetch.Failed)
        {
            // The answer is kept, not read.
            yield return Wait.Seconds(0.1);
        }
        Button.Interactable = true;
    }

    private Button Button => btnClick.Require();
}
