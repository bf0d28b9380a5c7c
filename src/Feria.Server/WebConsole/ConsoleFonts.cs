using Feria.Engine.Text;

namespace Feria.Server.WebConsole;

/// <summary>The app's own font for the console's pages, from the one copy built into the engine.</summary>
internal static class ConsoleFonts
{
    public static IResult Serve(string face, HttpContext context)
    {
        FontFace? chosen = face switch
        {
            "regular" => FontFace.Regular,
            "bold" => FontFace.Bold,
            _ => null,
        };
        if (chosen is not { } found)
        {
            return Results.NotFound();
        }
        context.Response.Headers.CacheControl = "public, max-age=86400";
        return Results.Bytes(Fonts.TrueType(found), "font/ttf");
    }
}
