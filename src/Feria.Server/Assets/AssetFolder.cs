using System.Text.RegularExpressions;
using Feria.Server.Admin;

namespace Feria.Server.Assets;

/// <summary>
/// Writes uploaded assets into the assets folder, one subfolder per exhibitor. Names are checked against a
/// strict pattern and the final path is checked to lie inside the folder, so no name can write elsewhere.
/// </summary>
internal sealed partial class AssetFolder(string root)
{
    private readonly string root = Path.GetFullPath(root);

    public string Root => root;

    /// <summary>
    /// Saves <paramref name="content"/> as <c>{slug}/{fileName}</c> and answers that reference; content the app
    /// could not read (<see cref="UploadCheck"/>) is refused and leaves the old file.
    /// </summary>
    public async Task<string> SaveAsync(string slug, string fileName, Stream content, CancellationToken cancellationToken)
    {
        var reference = $"{CheckSlug(slug)}/{CheckFileName(fileName)}";
        var path = PathOf(reference);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // A name of its own per upload: two uploads of one file never write into each other's part.
        var temporary = path + ".part-" + Guid.NewGuid().ToString("N");
        try
        {
            var stream = File.Create(temporary);
            await using (stream.ConfigureAwait(false))
            {
                await content.CopyToAsync(stream, cancellationToken).ConfigureAwait(false);
            }
            if (UploadCheck.IsChecked(fileName))
            {
                UploadCheck.Check(fileName, await File.ReadAllBytesAsync(temporary, cancellationToken).ConfigureAwait(false));
            }
            File.Move(temporary, path, overwrite: true);
        }
        finally
        {
            File.Delete(temporary);
        }
        return reference;
    }

    public async Task<string> SaveAsync(string slug, string fileName, byte[] content, CancellationToken cancellationToken)
    {
        using var stream = new MemoryStream(content, writable: false);
        return await SaveAsync(slug, fileName, stream, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>How many files the exhibitor's folder holds.</summary>
    public int FileCount(string slug)
    {
        var folder = Path.Combine(root, CheckSlug(slug));
        return Directory.Exists(folder) ? Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Count() : 0;
    }

    /// <summary>Deletes the exhibitor's folder with everything in it.</summary>
    public void DeleteFolder(string slug)
    {
        var folder = Path.Combine(root, CheckSlug(slug));
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Full path of a reference inside the folder; refuses anything that would leave it.</summary>
    public string PathOf(string reference)
    {
        if (!IsCleanReference(reference))
        {
            throw AdminException.Invalid($"La referencia de recurso \"{reference}\" no es válida.");
        }
        var path = Path.GetFullPath(Path.Combine(root, reference));
        if (!path.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw AdminException.Invalid($"La referencia de recurso \"{reference}\" sale de la carpeta de recursos.");
        }
        return path;
    }

    /// <summary>
    /// A stored asset reference is an absolute http(s) address or a clean path inside the folder; with
    /// <paramref name="ownFolder"/> (an exhibitor's call) the path must lie in that exhibitor's own folder.
    /// </summary>
    public static string? CheckReference(string? reference, string? ownFolder)
    {
        if (string.IsNullOrEmpty(reference) || (AssetUrls.IsAbsolute(reference) && !reference.Contains('\0', StringComparison.Ordinal)))
        {
            return reference;
        }
        if (!IsCleanReference(reference))
        {
            throw AdminException.Invalid($"\"{reference}\" no es una dirección http(s) ni un recurso de la carpeta de recursos.");
        }
        if (ownFolder is not null && !reference.StartsWith(ownFolder + "/", StringComparison.Ordinal))
        {
            throw AdminException.Invalid($"\"{reference}\" no es un recurso de su carpeta \"{ownFolder}/\".");
        }
        return reference;
    }

    // A JSON body may leave the slug out: null is refused like any other bad slug.
    public static string CheckSlug(string? slug) => slug is not null && SlugPattern().IsMatch(slug)
        ? slug
        : throw AdminException.Invalid($"\"{slug}\" no es un identificador de expositor válido (minúsculas, cifras y guiones).");

    public static string CheckFileName(string fileName)
    {
        if (!FileNamePattern().IsMatch(fileName) || fileName.Contains("..", StringComparison.Ordinal))
        {
            throw AdminException.Invalid($"\"{fileName}\" no es un nombre de fichero válido.");
        }
        return AssetKinds.IsServed(fileName)
            ? fileName
            : throw AdminException.Invalid($"\"{fileName}\" no es de un tipo de recurso admitido ({AssetKinds.Listed}).");
    }

    private static bool IsCleanReference(string reference)
    {
        var segments = reference.Split('/');
        return segments.Length is >= 1 and <= 4 && segments.All(s => FileNamePattern().IsMatch(s) && !s.Contains("..", StringComparison.Ordinal));
    }

    [GeneratedRegex("^[a-z0-9][a-z0-9-]{0,62}$")]
    private static partial Regex SlugPattern();

    [GeneratedRegex("^[A-Za-z0-9][A-Za-z0-9._-]{0,127}$")]
    private static partial Regex FileNamePattern();
}
