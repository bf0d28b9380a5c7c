/*
 * Keeps the Spanish wording of the terms, questions, doubts, nutrition and profile panels as
 * compile-time constants, so the code that fills the panels carries no prose and a changed text
 * needs its users rebuilt.
 */
namespace Feria.App.Scenes;

/// <summary>The texts of the menu's panels.</summary>
internal static class ShellTexts
{
    public const string Terms =
        "Al usar Feria aceptas que la app use la cámara solo para reconocer logotipos y códigos. " +
        "Las imágenes de la cámara no se guardan ni se envían, salvo el cuadro que se consulta al reconocer un logotipo. " +
        "Los contenidos de cada stand pertenecen a su expositor. Puedes borrar todo lo descargado desde Ajustes.";

    /// <summary>
    /// A single line break parts a question from its answer and a blank line parts one pair from
    /// the next, so a new pair needs both.
    /// </summary>
    public const string Questions =
        "¿Cómo veo un stand?\nApunta la cámara al logotipo de un expositor en modo AR.\n\n" +
        "¿Cómo conozco un producto?\nElige «Código de barras» en el menú y escanea su código.\n\n" +
        "¿Se gastan mis datos?\nCada stand se descarga una vez y se guarda en tu teléfono.";

    public const string Doubts =
        "¿Tienes dudas o algo no funciona? Escríbenos desde el escritorio de clientes o visita el sitio de la Feria.";

    public const string NutriInfo =
        "Escanea el código de barras de un producto para ver su tabla de valor nutricional, sus ingredientes y la edad mínima recomendada.";

    public const string Profile = "Visitante de la Feria\n\nRegístrate para guardar tus stands favoritos y activar el tuyo.";
}
