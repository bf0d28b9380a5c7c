using System.Collections;
using System.Numerics;
using Feria.App.Core;
using Feria.Engine.Errors;
using Feria.Engine.Json;
using Feria.Engine.Scenes;
using Feria.Engine.UI;

namespace Feria.App.Products;

/// <summary>
/// The product information panels: the last content record read, the six table buttons that follow it, the
/// table view with its image downloaded once into "Tables", the more-information link, the logo mode, the
/// enlarge toggle and the view's message panel.
/// </summary>
public sealed partial class CheckInfoDownloaded : Behaviour
{
    public SceneObject? valorNutricional;
    public SceneObject? responsabilidadSocial;
    public SceneObject? medioAmbiente;
    public SceneObject? industria;
    public SceneObject? contenidoIngredientes;
    public SceneObject? edadMinima;
    public SceneObject? nutriTable;
    public Image? imgNutriTable;
    public bool valueTable;
    public SceneObject? loading;
    public MoreInfo? moreInfo;
    public RectTransform? logoRect;
    public SceneObject? imageTable;
    public HorizontalLayoutGroup? horizontalLayoutGroup;
    public SceneObject? center;
    public bool isMax;
    public bool clickMax;
    public SceneObject? Logo;
    public SceneObject? logoLoader;
    public SceneObject? message;
    public Label? txtMessage;
    public SceneObject? scanLine;
    public Label? txtLoading;
    public JsonValue? itemData;
    public readonly string dirProd = StorageCatalogue.TablesFolder;
    public string previusStandName = "";

    public const string NotRegisteredMessage = "Este artículo no esta registrado en la base de datos.";
    public const string NoContentMessage = "El target no tiene contenido";
    public const string NotFoundMessage = "Contenido no encontrado, Error: ";

    /// <summary>The reason shown when a table image's address names no file that could be kept.</summary>
    public const string UnusableNameError = "El nombre de la imagen no es válido";

    /// <summary>The reason shown when a table image is no whole picture.</summary>
    public const string UnreadableImageError = WholePicture.Unreadable;

    private FeriaApp App => FeriaApp.Of(Engine);

    private LocalStorage Storage => App.Storage;

    public override void Start()
    {
        if (clickMax)
        {
            logoRect.Require().FillParent();
        }
        if (message is { ActiveSelf: true })
        {
            message.SetActive(false);
        }
        CreateTablesFolder();
    }

    /// <summary>In logo mode the table buttons follow the record, up to the first key it lacks.</summary>
    public override void Update()
    {
        if (Logo is not { ActiveSelf: true })
        {
            return;
        }
        for (var i = 0; i < TablePanel.All.Count; i++)
        {
            if (!TryReadText(TablePanel.All[i].ImageKey, out var address))
            {
                return;
            }
            ButtonOf(i).Require(TablePanel.All[i].Title).SetActive(address.Length > 0);
        }
    }

    /// <summary>Keeps the record and checks it; text that is not JSON goes back to the caller.</summary>
    public void ReadJson(string json)
    {
        itemData = JsonValue.Parse(json);
        try
        {
            var data = itemData["data"];
            if (data.Count <= 0)
            {
                ClearProduct();
                ShowMessage(NoContentMessage);
                return;
            }
            if (data["idTarget"].IsNull)
            {
                return;
            }
            foreach (var panel in TablePanel.All)
            {
                Log.Info(panel.Title);
            }
        }
        catch (MissingKeyException)
        {
            ClearProduct();
            ShowMessage(NotRegisteredMessage);
        }
    }

    /// <summary>No product to tell of: the last one's buttons and table go, so its message stands on a clean panel.</summary>
    private void ClearProduct()
    {
        for (var i = 0; i < TablePanel.All.Count; i++)
        {
            ButtonOf(i)?.SetActive(false);
        }
        valueTable = false;
        if (moreInfo is not null)
        {
            moreInfo.url = "";
        }
        nutriTable?.SetActive(false);
        Logo?.SetActive(true);
    }

    public void ShowMessage(string msg) => MessagePanel.Show(message, txtMessage, msg);

    public void CloseMessage() => StartTask(CloseMessageTimer());

    public IEnumerator CloseMessageTimer() => MessagePanel.CloseSoon(message, txtMessage);

    public void ShowTableNutr() => Open(TableStatus);

    public void ShowTableResp() => Open(TableStatusResp);

    public void ShowTableMA() => Open(TableStatusMA);

    public void ShowTableIN() => Open(TableStatusIN);

    public void ShowTableEM() => Open(TableStatusEM);

    public void ShowTableCI() => Open(TableStatusCI);

    public bool TableStatus(bool value) => SetTable(TablePanel.ValorNutricional, value);

    public bool TableStatusResp(bool value) => SetTable(TablePanel.ResponsabilidadSocial, value);

    public bool TableStatusMA(bool value) => SetTable(TablePanel.MedioAmbiente, value);

    public bool TableStatusIN(bool value) => SetTable(TablePanel.Industria, value);

    public bool TableStatusEM(bool value) => SetTable(TablePanel.EdadMinima, value);

    public bool TableStatusCI(bool value) => SetTable(TablePanel.ContenidoIngredientes, value);

    /// <summary>Back from the table view, with the AR scan line and object tracking.</summary>
    public void CLoseTables()
    {
        CLoseTablesContent();
        if (scanLine is { ActiveSelf: false })
        {
            scanLine.SetActive(true);
        }
        Engine.AR?.TrackerManager.ObjectTracker?.Start();
    }

    public void CLoseTablesContent()
    {
        moreInfo.Require().url = "";
        valueTable = false;
        if (nutriTable is { ActiveSelf: true })
        {
            Log.Info("Hide Table");
            nutriTable.SetActive(false);
        }
        if (Logo is { ActiveSelf: false })
        {
            Log.Info("Show Logo");
            Logo.SetActive(true);
        }
    }

    /// <summary>The product's logo in the table image.</summary>
    public void ShowLogo()
    {
        Logo.Require().SetActive(true);
        CenterImage.Enabled = true;
        DownloadProduct(Data["AssetJPG"].ToText());
    }

    public void HideLogo()
    {
        Logo.Require().SetActive(false);
        CenterImage.Enabled = false;
    }

    public void MaximizeImageTable()
    {
        if (!clickMax)
        {
            return;
        }
        isMax = !isMax;
        MaxIt(isMax);
    }

    /// <summary>Enlarged: the table fills its parent, unmasked. Normal: masked again; the table keeps its enlarged rect.</summary>
    public bool MaxIt(bool value)
    {
        var table = nutriTable.Require();
        var holder = RectOf(imageTable.Require(), nameof(imageTable));
        Log.Info(value ? "Max" : "Original");
        table.GetComponent<Mask>().Require().Enabled = !value;
        holder.Pivot = value ? new Vector2(0.5f, 0.5f) : new Vector2(0.5f, 1);
        horizontalLayoutGroup.Require().Enabled = !value;
        if (value)
        {
            RectOf(table, nameof(nutriTable)).FillParent();
        }
        else
        {
            logoRect.Require().FillParent();
        }
        return value;
    }

    private JsonValue Data => itemData.Require()["data"];

    private Behaviour CenterImage => center.Require().GetComponent<Image>().Require();

    private void Open(Func<bool, bool> tableStatus)
    {
        valueTable = true;
        tableStatus(true);
    }

    /// <summary>Opens (true) or closes (false) a panel's table. A key the record lacks stops it where it is read.</summary>
    private bool SetTable(TablePanel panel, bool value)
    {
        var table = nutriTable.Require();
        var logo = Logo.Require();
        if (!value)
        {
            table.SetActive(false);
            logo.SetActive(true);
            return false;
        }
        table.SetActive(true);
        logo.SetActive(false);
        var data = Data;
        DownloadProduct(data[panel.ImageKey].ToText());
        moreInfo.Require().url = panel.LinkKey is { } link ? data[link].ToText() : "";
        logoRect.Require().LocalScale = Vector3.One;
        return true;
    }

    /// <summary>The record's text under the key; false when there is no record, the key is absent or holds no text.</summary>
    private bool TryReadText(string key, out string text)
    {
        text = "";
        if (itemData is null)
        {
            return false;
        }
        try
        {
            var value = itemData["data"][key];
            if (value.IsNull)
            {
                return false;
            }
            text = value.ToText();
            return true;
        }
        catch (Exception error) when (error is MissingKeyException or JsonTypeException)
        {
            // A record without the key leaves this and the later buttons as they are, every frame, without a log line.
            return false;
        }
    }

    private SceneObject? ButtonOf(int order) => order switch
    {
        0 => valorNutricional,
        1 => medioAmbiente,
        2 => industria,
        3 => responsabilidadSocial,
        4 => edadMinima,
        _ => contenidoIngredientes,
    };

    private static RectTransform RectOf(SceneObject obj, string field)
        => obj.GetComponent<RectTransform>().Require(field + " rect");
}
