/*
 * Packs a model, its JSON settings and an optional animator into one bundle, in memory. Build
 * checks the name, parses the animator, test-reads the model with it, then checks the settings,
 * and BundleWriter runs only once all of that has passed. Bad input leaves as an AdminException
 * with a Spanish reason, into which the checks translate the parsers' format, limit and JSON
 * errors.
 */
using System.Text;
using System.Text.Json;
using Feria.Engine.Animation;
using Feria.Engine.Bundles;
using Feria.Engine.Rendering;
using Feria.Server.Admin;

namespace Feria.Server.Bundles;

/// <summary>
/// The exhibitors' tool: a glTF binary model, its settings descriptor and optionally its animator, checked and
/// packed into a bundle as "assets/{name}/{name}.prefab" and "assets/{name}/settings.json". Everything the app
/// would refuse is refused here, with the reason.
/// </summary>
public static class BundleBuild
{
    /// <summary>
    /// With the default name this gives "assets/stand/stand.prefab". The entry is written with kind
    /// Model and holds the glTF bytes, whatever the extension suggests.
    /// </summary>
    public static string TemplateName(string name) => $"assets/{name}/{name}.prefab";

    public static string SettingsName(string name) => $"assets/{name}/settings.json";

    /// <param name="name">Folder and file name of the assets: lower-case letters, digits and hyphens.</param>
    public static byte[] Build(byte[] model, string settings, string? animator, string name = "stand")
    {
        ArgumentNullException.ThrowIfNull(model);
        ArgumentNullException.ThrowIfNull(settings);
        // The length test is needed because All is true for an empty string. Only ASCII passes, so
        // "stand-2" is accepted while "Stand", "año" and "a/b" are refused, and the name cannot
        // add a folder level to the entry paths.
        if (name.Length == 0 || !name.All(static c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '-'))
        {
            throw AdminException.Invalid($"El nombre del modelo '{name}' solo puede tener minúsculas, cifras y guiones.");
        }
        var description = animator is null ? null : ParseAnimator(animator);
        CheckModel(model, description);
        CheckSettings(settings);
        return BundleWriter.Write([
            (new BundleAssetEntry { Name = TemplateName(name), Kind = AssetKind.Model, Animator = description }, model),
            (new BundleAssetEntry { Name = SettingsName(name), Kind = AssetKind.Text }, Encoding.UTF8.GetBytes(settings)),
        ]);
    }

    private static AnimatorDescription ParseAnimator(string text)
    {
        try
        {
            return AnimatorDescription.Parse(text);
        }
        catch (FormatException error)
        {
            throw AdminException.Invalid("El animador no es válido: " + error.Message);
        }
    }

    /// <summary>
    /// Reads the model only to see whether it can be read. The callback captures the clips on the
    /// way, since the animator can only be tried against them once reading has succeeded; the
    /// animator built here is discarded.
    /// </summary>
    private static void CheckModel(byte[] model, AnimatorDescription? animator)
    {
        IReadOnlyList<AnimationClip> clips = [];
        try
        {
            GltfModelReader.Read(model, "model", read =>
            {
                clips = read;
                return null;
            });
        }
        catch (ModelLimitException error)
        {
            throw AdminException.Invalid(ModelLimitText.Of(error));
        }
        catch (FormatException error)
        {
            throw AdminException.Invalid("El modelo no es un glTF binario válido: " + error.Message);
        }
        try
        {
            animator?.Build(clips);
        }
        catch (FormatException error)
        {
            var names = clips.Count == 0 ? "ninguna" : string.Join(", ", clips.Select(static c => c.Name));
            throw AdminException.Invalid($"El animador no encaja con el modelo: {error.Message} Animaciones del modelo: {names}.");
        }
    }

    private static void CheckSettings(string settings)
    {
        try
        {
            // Only the outer shape is checked: "{}" passes, while "[]" or "3" parses as JSON but
            // is refused for not being an object.
            using var document = JsonDocument.Parse(settings);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw AdminException.Invalid("Los ajustes del modelo deben ser un objeto JSON.");
            }
        }
        catch (JsonException error)
        {
            throw AdminException.Invalid("Los ajustes del modelo no son JSON: " + error.Message);
        }
    }
}
