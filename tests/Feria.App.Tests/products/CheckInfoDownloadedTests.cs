/*
 * Checks how CheckInfoDownloaded.ReadJson judges a downloaded record, using a bare engine with one
 * scene instead of a full stage. The constructor builds the panels with a hidden message box and a
 * label, and the tests pass JSON text in and look at the message, the log or the exception.
 */
using Feria.App.Products;
using Feria.Engine;
using Feria.Engine.Errors;
using Feria.Engine.Scenes;
using Feria.Engine.UI;

namespace Feria.App.Tests.Products;

public sealed class CheckInfoDownloadedTests
{
    private const string NotRegistered = "Este artículo no esta registrado en la base de datos.";

    private readonly EngineRuntime _engine = new();
    private readonly CheckInfoDownloaded _panels;

    public CheckInfoDownloadedTests()
    {
        _engine.Scenes.Register(SceneDefinition.Of("Main", _ => { }));
        var scene = _engine.Scenes.LoadImmediately(0);
        var message = scene.Create("Message");
        // Hidden first, so an active box later means that ReadJson reported something.
        message.SetActive(false);
        _panels = scene.Create("Panels").AddComponent(new CheckInfoDownloaded { message = message, txtMessage = scene.Create("Text").AddComponent<Label>() });
    }

    /// <summary>
    /// Presence of the idTarget key decides, not its value: null and 0 both pass without a message.
    /// Data with other keys but no idTarget counts as not registered, while data with no keys has
    /// no content.
    /// </summary>
    [Theory]
    [InlineData("{\"datos\":{}}", NotRegistered)]
    [InlineData("{\"data\":{\"AssetJPG\":\"x\"}}", NotRegistered)]
    [InlineData("{\"data\":{}}", "El target no tiene contenido")]
    [InlineData("{\"data\":{\"idTarget\":null}}", null)]
    [InlineData("{\"data\":{\"idTarget\":0}}", null)]
    public void A_record_is_kept_and_checked_for_data_and_its_target(string record, string? message)
    {
        _panels.ReadJson(record);

        Assert.NotNull(_panels.itemData);
        Assert.Equal(message, _panels.message!.ActiveSelf ? _panels.txtMessage!.Text : null);
    }

    [Fact]
    public void A_record_with_a_target_logs_the_six_panel_titles_in_order()
    {
        _panels.ReadJson("{\"data\":{\"idTarget\":\"\"}}");

        Assert.Equal(["Valor Nutricional", "Medio Ambiente", "Industria", "Responsabilidad Social", "Edad Minima", "Contenido Ingredientes"], _engine.Log.Lines);
    }

    /// <summary>
    /// A null data value throws, unlike a missing data key, which gives a message; in neither
    /// throwing case is the box shown.
    /// </summary>
    [Fact]
    public void A_null_data_and_a_text_that_is_not_json_go_back_to_the_caller()
    {
        Assert.Throws<MissingObjectException>(() => _panels.ReadJson("{\"data\":null}"));
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => _panels.ReadJson("<html></html>"));
        Assert.False(_panels.message!.ActiveSelf);
    }
}
