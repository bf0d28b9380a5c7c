using Feria.Engine.Errors;
using Feria.Engine.Json;
using Feria.Engine.Scenes;
using Feria.Engine.UI;

namespace Feria.App.Scan;

/// <summary>The product information panels: the last content record read and the view's message panel.</summary>
public sealed class CheckInfoDownloaded : Behaviour
{
    public SceneObject? message;
    public Label? txtMessage;
    public JsonValue? itemData;

    private static readonly string[] PanelTitles =
        ["Valor Nutricional", "Medio Ambiente", "Industria", "Responsabilidad Social", "Edad Minima", "Contenido Ingredientes"];

    /// <summary>Keeps the record and checks it; text that is not JSON goes back to the caller.</summary>
    public void ReadJson(string json)
    {
        itemData = JsonValue.Parse(json);
        try
        {
            var data = itemData["data"];
            if (data.Count <= 0)
            {
                ShowMessage("El target no tiene contenido");
                return;
            }
            if (data["idTarget"].IsNull)
            {
                return;
            }
            foreach (var title in PanelTitles)
            {
                Log.Info(title);
            }
        }
        catch (MissingKeyException)
        {
            ShowMessage("Este artículo no esta registrado en la base de datos.");
        }
    }

    public void ShowMessage(string msg)
    {
        if (message is null)
        {
            return;
        }
        message.SetActive(true);
        MissingObjectException.Check(txtMessage, nameof(txtMessage)).Text = msg;
    }
}
