/*
 * Checks how the text of the camera option becomes a camera choice, and that a camera which fails
 * to open is replaced by the virtual one with a message to the user.
 */
using Feria.Desktop.Cameras;
using Feria.Vision.Virtual;

namespace Feria.Desktop.Tests.Cameras;

public sealed class CameraChoiceTests
{
    /// <summary>
    /// "webcam" without a number means camera 0. All that follows "file:" is the path, spaces
    /// included.
    /// </summary>
    public static TheoryData<string, CameraChoice> Choices => new()
    {
        { "virtual", new CameraChoice.Virtual() },
        { "webcam", new CameraChoice.Webcam(0) },
        { "webcam:2", new CameraChoice.Webcam(2) },
        { "file:videos/feria 1.mp4", new CameraChoice.File("videos/feria 1.mp4") },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void Reads_each_kind_of_camera(string text, CameraChoice expected) => Assert.Equal(expected, CameraChoice.Parse(text));

    /// <summary>
    /// A bad number after "webcam:" gets its own message, negative numbers included. An empty path
    /// after "file:" falls under the general one that lists the accepted forms.
    /// </summary>
    [Theory]
    [InlineData("webcam:-1", "--camera webcam:N necesita el número de la cámara")]
    [InlineData("webcam:uno", "--camera webcam:N necesita el número de la cámara")]
    [InlineData("file:", "--camera acepta virtual, webcam, webcam:N o file:RUTA")]
    [InlineData("movil", "--camera acepta virtual, webcam, webcam:N o file:RUTA")]
    public void Anything_else_says_what_is_accepted(string text, string message)
        => Assert.StartsWith(message, Assert.Throws<FormatException>(() => CameraChoice.Parse(text)).Message);

    [Fact]
    public void A_camera_that_cannot_be_opened_tells_its_message_and_gives_way_to_the_virtual_camera()
    {
        var told = new List<string>();

        // The second argument is called to supply the replacement. The message carries only the
        // file's name, not its folder.
        using var source = CameraOpening.Open(new CameraChoice.File("/no/existe.mp4"), () => CameraOpening.OpenVirtual(Feria.Desktop.Server.ShowCatalogue.Empty, "https://feria.example/"), told.Add);

        Assert.IsType<VirtualCamera>(source);
        Assert.Equal(["No se pudo abrir el archivo de cámara existe.mp4. Se usará la cámara virtual."], told);
    }
}
