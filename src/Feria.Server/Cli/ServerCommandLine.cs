/*
 * Builds the command tree for the server and the organiser's tools, and runs the chosen command.
 * Each subcommand method declares its options and an action that reads them from the ParseResult.
 * Actions that work on stored data go through WithOperations, which opens the store, ensures the
 * organiser token and hands over an AdminOperations; serve and bundle build call Guarded directly.
 * Guarded turns known exceptions into exit codes. Local files named on the command line for
 * content and products pass through AssetReferenceAsync, which saves a copy and returns the
 * reference to store.
 */
using System.CommandLine;
using System.Text;
using Feria.Server.Admin;
using Feria.Server.Assets;
using Feria.Server.Hosting;
using Feria.Server.Store;

namespace Feria.Server.Cli;

/// <summary>The server's command line: <c>serve</c> and the organiser's tools.</summary>
public static class ServerCommandLine
{
    /// <summary>
    /// Recursive lets the option be given after any subcommand, not just after the root. The
    /// factory runs only when the option is absent, so the order is --data-dir, then
    /// FERIA_DATA_DIR, then the default folder. Settings looks the value up through this same
    /// instance, which is why it is a shared field and not a local like the other options.
    /// </summary>
    private static readonly Option<string> DataDir = new("--data-dir")
    {
        Description = "Carpeta de datos del servidor (almacén, recursos, certificados).",
        Recursive = true,
        DefaultValueFactory = _ => Environment.GetEnvironmentVariable("FERIA_DATA_DIR") ?? ServerSettings.DefaultDataDirectory(),
    };

    /// <summary>
    /// Null when neither the option nor FERIA_POSTGRES is given, and that null reaches
    /// ServerSettings unchanged.
    /// </summary>
    private static readonly Option<string?> Postgres = new("--postgres")
    {
        Description = "Cadena de conexión de PostgreSQL (por defecto FERIA_POSTGRES); sin ella, SQLite en la carpeta de datos.",
        Recursive = true,
        DefaultValueFactory = _ => Environment.GetEnvironmentVariable("FERIA_POSTGRES"),
    };

    /// <summary>
    /// DataDir and Postgres are added here once, on the root; the subcommands inherit them and must
    /// not declare them again.
    /// </summary>
    public static RootCommand Build()
    {
        var root = new RootCommand("Servidor de contenidos de Feria.") { DataDir, Postgres };
        root.Add(ServeCommand());
        root.Add(ExhibitorCommand());
        root.Add(TargetCommand());
        root.Add(ContentCommand());
        root.Add(ProductCommand());
        root.Add(SeedDemoCommand());
        root.Add(BundleCommand());
        return root;
    }

    /// <summary>
    /// The settings shared by all commands; serve adds its own on top with a "with" expression. The
    /// data folder is made absolute here, so a relative path is taken from the directory the
    /// command was started in. The organiser token comes from the environment alone, as no option
    /// carries it.
    /// </summary>
    private static ServerSettings Settings(ParseResult parse) => new()
    {
        DataDirectory = Path.GetFullPath(parse.GetRequiredValue(DataDir)),
        PostgresConnection = parse.GetValue(Postgres),
        OrganiserToken = Environment.GetEnvironmentVariable("FERIA_ADMIN_TOKEN"),
    };

    private static Command ServeCommand()
    {
        var urls = new Option<string[]>("--urls")
        {
            Description = "Direcciones en las que escuchar (por defecto http://127.0.0.1:5080, o https://127.0.0.1:5443 con --tls).",
            AllowMultipleArgumentsPerToken = true,
        };
        var tls = new Option<bool>("--tls") { Description = "HTTPS con un certificado propio creado en la carpeta de datos." };
        var certificate = new Option<FileInfo?>("--certificate")
        {
            Description = "Certificado real (PKCS#12); su contraseña se toma de FERIA_CERT_PASSWORD.",
        };
        var publicUrl = new Option<Uri?>("--public-url") { Description = "Esquema y host que ponen los registros en las direcciones de recursos." };
        var adminLimit = new Option<int>("--admin-limit")
        {
            Description = "Peticiones de administración por minuto desde una misma dirección; las demás reciben 429.",
            DefaultValueFactory = _ => AdminRequestLimit.Default.Requests,
        };
        // Runs during parsing, so a bad limit is reported as a usage error and the action never
        // starts. 1 is the smallest value accepted; 0 and negative numbers are refused.
        adminLimit.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<int>() < 1)
            {
                result.AddError("--admin-limit debe ser al menos 1.");
            }
        });
        var command = new Command("serve", "Atiende a la app.") { urls, tls, certificate, publicUrl, adminLimit };
        command.SetAction(async (parse, cancellationToken) =>
        {
            var certificateFile = parse.GetValue(certificate);
            // A certificate file wins over --tls when both are given, and without either the
            // server runs on plain HTTP. The password variable is read only in the certificate
            // case and may be null.
            TlsMode mode = certificateFile is not null
                ? new TlsMode.CertificateFile(certificateFile.FullName, Environment.GetEnvironmentVariable("FERIA_CERT_PASSWORD"))
                : parse.GetValue(tls) ? new TlsMode.SelfSigned() : new TlsMode.Off();
            var given = parse.GetValue(urls);
            var settings = Settings(parse) with
            {
                Tls = mode,
                Urls = given is { Length: > 0 } ? given : mode is TlsMode.Off ? ["http://127.0.0.1:5080"] : ["https://127.0.0.1:5443"],
                PublicBaseUrl = parse.GetValue(publicUrl),
                AdminRequestLimit = new AdminRequestLimit(parse.GetValue(adminLimit), TimeSpan.FromMinutes(1)),
            };
            return await Guarded(parse, async () =>
            {
                var app = await ServerApp.CreateAsync(settings, cancellationToken, console: Out(parse)).ConfigureAwait(false);
                // Disposes the app when the block ends, also when running it throws. The variable
                // is declared outside because ConfigureAwait returns a wrapper that can only be
                // disposed, not used as the app.
                await using (app.ConfigureAwait(false))
                {
                    // Has to be printed before RunAsync, which does not return until the server
                    // stops. A certificate supplied by the operator needs no such line.
                    if (mode is TlsMode.SelfSigned)
                    {
                        await Out(parse).WriteLineAsync(
                            $"Certificado para la app: {Path.Combine(settings.TlsDirectory, SelfSignedCertificate.PublicFileName)}").ConfigureAwait(false);
                    }
                    await app.RunAsync().ConfigureAwait(false);
                }
            }).ConfigureAwait(false);
        });
        return command;
    }

    private static Command ExhibitorCommand()
    {
        var slug = new Option<string>("--slug") { Description = "Identificador: minúsculas, cifras y guiones.", Required = true };
        var name = new Option<string>("--name") { Description = "Nombre del expositor.", Required = true };
        var add = new Command("add", "Da de alta (o renombra) un expositor y muestra su token nuevo una sola vez; el anterior deja de valer.") { slug, name };
        // Both exhibitor commands print the token last, after the operation has completed, so a
        // failed call prints no token.
        add.SetAction((parse, cancellationToken) => WithOperations(parse, async operations =>
        {
            var (exhibitor, token) = await operations.AddExhibitorAsync(parse.GetRequiredValue(slug), parse.GetRequiredValue(name),
                cancellationToken).ConfigureAwait(false);
            await Out(parse).WriteLineAsync($"Expositor {exhibitor.Slug} dado de alta.").ConfigureAwait(false);
            await Out(parse).WriteLineAsync($"Token del expositor (guárdelo, no se volverá a mostrar): {token}").ConfigureAwait(false);
        }));
        var tokenSlug = new Option<string>("--slug") { Description = "Identificador del expositor.", Required = true };
        var token = new Command("token", "Da un token nuevo al expositor y revoca el anterior; lo muestra una sola vez.") { tokenSlug };
        token.SetAction((parse, cancellationToken) => WithOperations(parse, async operations =>
        {
            var exhibitor = await operations.ExhibitorAsync(parse.GetRequiredValue(tokenSlug), cancellationToken).ConfigureAwait(false);
            var issued = await operations.NewExhibitorTokenAsync(exhibitor, cancellationToken).ConfigureAwait(false);
            await Out(parse).WriteLineAsync($"El token anterior de {exhibitor.Slug} ya no vale.").ConfigureAwait(false);
            await Out(parse).WriteLineAsync($"Token del expositor (guárdelo, no se volverá a mostrar): {issued}").ConfigureAwait(false);
        }));
        return new Command("exhibitor", "Expositores.") { add, token };
    }

    private static Command TargetCommand()
    {
        var exhibitor = new Option<string>("--exhibitor") { Description = "Expositor dueño del logotipo.", Required = true };
        var image = new Option<FileInfo>("--image") { Description = "Imagen de referencia (PNG o JPEG).", Required = true };
        var name = new Option<string>("--name") { Description = "Nombre del target.", Required = true };
        var metadata = new Option<string?>("--metadata") { Description = "Metadatos del target." };
        var rating = new Option<int?>("--rating") { Description = "Valoración de 0 a 5." };
        var add = new Command("add", "Registra un logotipo y muestra su id de target.") { exhibitor, image, name, metadata, rating };
        add.SetAction((parse, cancellationToken) => WithOperations(parse, async operations =>
        {
            var owner = await operations.ExhibitorAsync(parse.GetRequiredValue(exhibitor), cancellationToken).ConfigureAwait(false);
            var bytes = await ReadFileAsync(parse.GetRequiredValue(image), cancellationToken).ConfigureAwait(false);
            // Missing --metadata and --rating go in as null. This command never chooses the id: it
            // passes null and prints the one on the returned target.
            var target = await operations.AddTargetAsync(owner, parse.GetRequiredValue(name), parse.GetValue(metadata), bytes,
                parse.GetValue(rating), targetId: null, cancellationToken).ConfigureAwait(false);
            await Out(parse).WriteLineAsync(target.TargetId).ConfigureAwait(false);
            // The report is worked out from the same bytes after the target has been added, so it
            // only informs: a poor rating does not stop or undo the registration.
            foreach (var line in Recognition.TargetRatingReport.Describe(bytes, Engine.Media.ImageDecoder.MaxPixels))
            {
                await Out(parse).WriteLineAsync(line).ConfigureAwait(false);
            }
        }));
        return new Command("target", "Logotipos reconocibles.") { add };
    }

    private static Command ContentCommand()
    {
        var target = new Option<string>("--target") { Description = "Id del target.", Required = true };
        var kind = new Option<int>("--kind") { Description = "Código de contenido: 10 3D, 11 imagen 2D, 12 vídeo.", Required = true };
        var bundle = new Option<string?>("--bundle") { Description = "Paquete del modelo 3D: dirección o fichero." };
        var image = new Option<string?>("--image") { Description = "Logotipo (3D) o imagen 2D: dirección o fichero." };
        var video = new Option<string?>("--video") { Description = "Dirección del vídeo." };
        var set = new Command("set", "Fija el contenido de un target.") { target, kind, bundle, image, video };
        set.SetAction((parse, cancellationToken) => WithOperations(parse, async operations =>
        {
            // The exhibitor is not asked for but found through the target, because any local file
            // given below is copied into that exhibitor's assets.
            var found = await operations.TargetAsync(parse.GetRequiredValue(target), cancellationToken).ConfigureAwait(false);
            var owner = await operations.ExhibitorByIdAsync(found.ExhibitorId, cancellationToken).ConfigureAwait(false);
            // Arguments are evaluated left to right, so the bundle and then the image are saved
            // before SetContentAsync stores references to them. The video is passed as typed and
            // is never uploaded. Options left out arrive as null.
            var content = new TargetContent(parse.GetRequiredValue(kind),
                await AssetReferenceAsync(operations, owner, parse.GetValue(bundle), cancellationToken).ConfigureAwait(false),
                await AssetReferenceAsync(operations, owner, parse.GetValue(image), cancellationToken).ConfigureAwait(false),
                parse.GetValue(video));
            // The exhibitor found above serves only for copying files; the owner passed to this
            // call is the organiser.
            await operations.SetContentAsync(found, content, OrganiserOwner.Instance, cancellationToken).ConfigureAwait(false);
            await Out(parse).WriteLineAsync($"Contenido de {found.TargetId} guardado.").ConfigureAwait(false);
        }));
        return new Command("content", "Contenido de los targets.") { set };
    }

    private static Command ProductCommand()
    {
        var exhibitor = new Option<string>("--exhibitor") { Description = "Expositor del producto.", Required = true };
        var barcode = new Option<string>("--barcode") { Description = "Código de barras.", Required = true };
        var name = new Option<string>("--name") { Description = "Nombre del producto.", Required = true };
        var logo = new Option<string>("--logo") { Description = "Imagen del producto: dirección o fichero.", Required = true };
        // Shortens the ten optional declarations below, page addresses included; whether a value
        // may be a local file is decided in the action, not here.
        Option<string?> Table(string option, string description) => new(option) { Description = description };
        var vn = Table("--nutrition", "Tabla de valor nutricional.");
        var ma = Table("--environment", "Tabla de medio ambiente.");
        var maUrl = Table("--environment-url", "Página de medio ambiente.");
        var ind = Table("--industry", "Tabla de industria.");
        var indUrl = Table("--industry-url", "Página de industria.");
        var rs = Table("--social", "Tabla de responsabilidad social.");
        var rsUrl = Table("--social-url", "Página de responsabilidad social.");
        var em = Table("--minimum-age", "Tabla de edad mínima.");
        var emUrl = Table("--minimum-age-url", "Página de edad mínima.");
        var ci = Table("--ingredients", "Tabla de ingredientes.");
        var add = new Command("add", "Da de alta (o actualiza) un producto; las tablas pueden ser direcciones o ficheros.")
        {
            exhibitor, barcode, name, logo, vn, ma, maUrl, ind, indUrl, rs, rsUrl, em, emUrl, ci,
        };
        add.SetAction((parse, cancellationToken) => WithOperations(parse, async operations =>
        {
            var owner = await operations.ExhibitorAsync(parse.GetRequiredValue(exhibitor), cancellationToken).ConfigureAwait(false);
            // Resolves one table option: a local file is copied and replaced by its reference,
            // another value is kept, and a missing option becomes an empty string.
            async Task<string> Asset(Option<string?> option) =>
                await AssetReferenceAsync(operations, owner, parse.GetValue(option), cancellationToken).ConfigureAwait(false) ?? "";
            // The arguments are positional and all strings, so swapping two would still compile;
            // keep them in the constructor's order. Environment, industry, social and minimum age
            // are table and page pairs, while nutrition and ingredients have a table only. Page
            // addresses skip Asset and are stored as typed, or as an empty string when missing.
            var tables = new ProductTables(await Asset(vn).ConfigureAwait(false), await Asset(ma).ConfigureAwait(false),
                parse.GetValue(maUrl) ?? "", await Asset(ind).ConfigureAwait(false), parse.GetValue(indUrl) ?? "",
                await Asset(rs).ConfigureAwait(false), parse.GetValue(rsUrl) ?? "", await Asset(em).ConfigureAwait(false),
                parse.GetValue(emUrl) ?? "", await Asset(ci).ConfigureAwait(false));
            // The option is required, so the empty string mainly satisfies the nullable return
            // type of AssetReferenceAsync.
            var logoReference = await AssetReferenceAsync(operations, owner, parse.GetRequiredValue(logo), cancellationToken)
                .ConfigureAwait(false) ?? "";
            var product = await operations.SaveProductAsync(owner, parse.GetRequiredValue(barcode), parse.GetRequiredValue(name),
                logoReference, tables, OrganiserOwner.Instance, cancellationToken).ConfigureAwait(false);
            await Out(parse).WriteLineAsync($"Producto {product.Barcode} guardado.").ConfigureAwait(false);
        }));
        return new Command("product", "Productos.") { add };
    }

    private static Command BundleCommand()
    {
        var model = new Option<FileInfo>("--model") { Description = "Modelo 3D en glTF binario (.glb).", Required = true };
        var settings = new Option<FileInfo>("--settings") { Description = "Ajustes del modelo (JSON).", Required = true };
        var animator = new Option<FileInfo?>("--animator") { Description = "Animador: parámetros y animaciones que reproducen (JSON)." };
        var output = new Option<FileInfo>("-o", "--output") { Description = "Paquete que se escribe.", Required = true };
        var build = new Command("build", "Empaqueta un modelo con sus ajustes para la app.") { model, settings, animator, output };
        // Uses Guarded and not WithOperations: packing needs no store, so the command touches
        // neither the data folder nor the database.
        build.SetAction((parse, cancellationToken) => Guarded(parse, async () =>
        {
            var animatorFile = parse.GetValue(animator);
            // No name is passed, so the entries get the default one and become
            // "assets/stand/stand.prefab" and "assets/stand/settings.json". A missing input file
            // or a failed check throws before anything is written.
            var bytes = Bundles.BundleBuild.Build(
                await ReadFileAsync(parse.GetRequiredValue(model), cancellationToken).ConfigureAwait(false),
                Encoding.UTF8.GetString(await ReadFileAsync(parse.GetRequiredValue(settings), cancellationToken).ConfigureAwait(false)),
                animatorFile is null ? null : Encoding.UTF8.GetString(await ReadFileAsync(animatorFile, cancellationToken).ConfigureAwait(false)));
            var target = parse.GetRequiredValue(output).FullName;
            // Written beside the target and then moved over it, so a write that fails or is
            // cancelled leaves an earlier bundle as it was. Staying in the same folder makes the
            // move a rename. A ".part" file left behind is overwritten by the next run.
            var temporary = target + ".part";
            await File.WriteAllBytesAsync(temporary, bytes, cancellationToken).ConfigureAwait(false);
            File.Move(temporary, target, overwrite: true);
            await Out(parse).WriteLineAsync($"Paquete {target} escrito ({bytes.Length} bytes).").ConfigureAwait(false);
        }));
        return new Command("bundle", "Paquetes de modelos 3D.") { build };
    }

    private static Command SeedDemoCommand()
    {
        var command = new Command("seed-demo", "Crea la feria de demostración (siempre la misma).");
        command.SetAction((parse, cancellationToken) => WithOperations(parse, async operations =>
        {
            var summary = await Demo.DemoShow.SeedAsync(operations, cancellationToken).ConfigureAwait(false);
            foreach (var target in summary.Targets)
            {
                // The width of 3 right-aligns the kind, so 10 is printed with one extra space
                // before it and the names line up.
                await Out(parse).WriteLineAsync($"{target.TargetId}  {target.Kind,3}  {target.Name}").ConfigureAwait(false);
            }
            await Out(parse).WriteLineAsync($"Productos: {string.Join(", ", summary.Barcodes)}").ConfigureAwait(false);
        }));
        return command;
    }

    /// <summary>
    /// An existing local file is copied into the exhibitor's assets; anything else is taken as a reference. The copy
    /// is named after the exhibitor and its bytes: the app keeps downloads under their address's last segment, so
    /// two exhibitors' "logo.png", or a replaced one, must not end alike.
    /// </summary>
    private static async Task<string?> AssetReferenceAsync(AdminOperations operations, Exhibitor owner, string? value,
        CancellationToken cancellationToken)
    {
        // Null and empty mean the option was not given and go back unchanged, which lets callers
        // pass optional values straight in. A web address is not an existing file, so it is
        // returned as it is.
        if (string.IsNullOrEmpty(value) || !File.Exists(value))
        {
            return value;
        }
        var bytes = await File.ReadAllBytesAsync(value, cancellationToken).ConfigureAwait(false);
        // For owner "acme" and a file "Logo.PNG" the name is "acme-", twelve hex digits and
        // ".png". The local file name plays no part: the same bytes with the same extension give
        // the same name again, and changed bytes give a new one.
        var name = $"{owner.Slug}-{ContentName.Of(bytes)}{Path.GetExtension(value).ToLowerInvariant()}";
        // Callers must store this returned reference and not the local path, which means nothing
        // outside this machine.
        return await operations.SaveAssetAsync(owner, name, bytes, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// The existence test turns a missing file into an AdminException, which Guarded reports with
    /// exit code 1; the FileNotFoundException from the read itself would pass through Guarded.
    /// </summary>
    private static async Task<byte[]> ReadFileAsync(FileInfo file, CancellationToken cancellationToken) =>
        file.Exists
            ? await File.ReadAllBytesAsync(file.FullName, cancellationToken).ConfigureAwait(false)
            : throw AdminException.Invalid($"No existe el fichero {file.FullName}.");

    /// <summary>
    /// Runs an action against the opened store and closes the store afterwards, even on failure.
    /// The steps depend on their order: the data folder is prepared before the store opens, since
    /// by default the store is a SQLite database inside it, and the organiser token is ensured
    /// before the action runs. The action must finish its work before its task completes, because
    /// the store is disposed right after.
    /// </summary>
    internal static Task<int> WithOperations(ParseResult parse, Func<AdminOperations, Task> action) => Guarded(parse, async () =>
    {
        var settings = Settings(parse);
        OwnerOnly.MakeFolder(settings.DataDirectory);
        // Opening the store and ensuring the token take no cancellation, so an interrupted command
        // does not cancel them halfway; the actions use their own token for their work.
        var store = await ContentStore.OpenAsync(settings.StoreLocation, CancellationToken.None).ConfigureAwait(false);
        OwnerOnly.MakeStoreFiles(settings);
        await using (store.ConfigureAwait(false))
        {
            await AdminTokens.EnsureOrganiserTokenAsync(store, settings.OrganiserToken, Out(parse), CancellationToken.None)
                .ConfigureAwait(false);
            await action(new AdminOperations(store, settings)).ConfigureAwait(false);
        }
    });

    /// <summary>Known failures end with their message on standard error and a non-zero exit code.</summary>
    private static TextWriter Out(ParseResult parse) => parse.InvocationConfiguration.Output;

    /// <summary>
    /// Gives 0 on success, 2 when the store is unavailable and 1 when the operation refused its
    /// input, so a script can tell the last two apart. Other exceptions, cancellation included, are
    /// not caught here and reach the caller.
    /// </summary>
    private static async Task<int> Guarded(ParseResult parse, Func<Task> action)
    {
        try
        {
            await action().ConfigureAwait(false);
            return 0;
        }
        catch (StoreUnavailableException e)
        {
            await parse.InvocationConfiguration.Error.WriteLineAsync(e.Message).ConfigureAwait(false);
            return 2;
        }
        catch (AdminException e)
        {
            await parse.InvocationConfiguration.Error.WriteLineAsync(e.Message).ConfigureAwait(false);
            return 1;
        }
    }
}
