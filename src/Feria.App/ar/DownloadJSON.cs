using System.Collections;
using Feria.App.Core;
using Feria.App.Products;
using Feria.Engine.Errors;
using Feria.Engine.Scenes;

namespace Feria.App.Ar;

/// <summary>
/// The AR road's content server exchange: posts the recognised target, fetches its content record, stores it and
/// hands it to the content manager and then to the product information panels.
/// </summary>
public sealed class DownloadJSON : Behaviour
{
    public CloudContentManager? _cloudContentManager;
    public string urlEnvio = "";
    public string urlKardex = "";
    public CheckInfoDownloaded? checkInfoDownloaded;
    public CloudRecoEventHandler? cloudRecoEventHandler;

    /// <summary>What the visitor reads when a logo's record cannot be shown at all; the log says why.</summary>
    public const string UnshowableMessage = "El contenido de este logotipo no se puede mostrar.";

    private FeriaApp App => FeriaApp.Of(Engine);

    public override void Start()
    {
        checkInfoDownloaded = Scene.FindByType<CheckInfoDownloaded>();
        _cloudContentManager = Scene.FindByType<CloudContentManager>();
        cloudRecoEventHandler = Scene.FindByType<CloudRecoEventHandler>();
    }

    /// <summary>Starts the exchange and returns at once.</summary>
    public void DownloadThis(string trackingID, string nameT) => StartTask(Upload(trackingID, nameT));

    public IEnumerator Upload(string id, string nameT)
    {
        using var upload = App.Exchange.Upload(urlEnvio, ("id", id), ("name", nameT));
        yield return upload;
        Log.Info("Message: " + upload.Body);
        if (upload.Failed)
        {
            ContentManager.MessageError(upload.Error);
            yield break;
        }
        Log.Info("Form upload complete! Id: " + id + ",Name: " + nameT);
        StartTask(GetRequest(urlKardex));
    }

    /// <summary>An error status still carries a body, which is stored and read like a record.</summary>
    public IEnumerator GetRequest(string uri)
    {
        using var fetch = App.Exchange.Fetch(uri, StorageCatalogue.JsonData);
        yield return fetch;
        if (fetch.Failed)
        {
            yield break;
        }
        var body = fetch.Body;
        if (RecordShape.WhyUnshowable(body) is { } why)
        {
            Unshowable(why);
            yield break;
        }
        try
        {
            ContentManager.ReadJson(body);
            checkInfoDownloaded.Require().ReadJson(body);
        }
        catch (MissingKeyException error)
        {
            Unshowable(ContentExchange.Describe(error));
        }
    }

    /// <summary>One message in Spanish, one log line, and recognition on again so the visitor can go on.</summary>
    private void Unshowable(string why)
    {
        // A result with metadata is fetched twice: the second answer finds the message already up.
        if (ContentManager.MessageGO is { ActiveSelf: true } && ContentManager.txtMessage?.Text == UnshowableMessage)
        {
            cloudRecoEventHandler?.RecogniseAgain();
            return;
        }
        Log.Warning("The content record cannot be shown, " + why);
        ContentManager.MessageError(UnshowableMessage);
        cloudRecoEventHandler?.RecogniseAgain();
    }

    private CloudContentManager ContentManager => _cloudContentManager.Require();
}
