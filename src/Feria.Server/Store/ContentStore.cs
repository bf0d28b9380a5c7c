/*
 * Keeps the server's records in SQLite or PostgreSQL behind one class, whose other parts add
 * console sessions, show-wide lists and deletes, and visits. OpenAsync picks the connection
 * source, migrates the schema and only then builds the store, which owns that source until
 * DisposeAsync. Methods borrow a read or write lease, run parameterised SQL and map rows by column
 * position. Writes that must hold together share a transaction, and saves of exhibitors, targets,
 * contents and products raise recordsVersion once they have succeeded.
 */
using System.Data.Common;

namespace Feria.Server.Store;

/// <summary>The server's whole state: exhibitors, targets and their content, products, admin tokens, console sessions,
/// visits, the session key ring.</summary>
public sealed partial class ContentStore : IAsyncDisposable
{
    /// <summary>
    /// Owned by the store from construction on and shared by its methods, which borrow a lease per
    /// call and hold no connection between calls.
    /// </summary>
    private readonly IConnectionSource source;
    /// <summary>
    /// Lives in memory and starts at 0 with each store, so a value means something only when
    /// compared with an earlier one from the same instance. Changes made by another process do not
    /// move it. Tokens, sessions, visits and session keys leave it alone. Requests may run in
    /// parallel, so touch it only through Interlocked.
    /// </summary>
    private long recordsVersion;

    /// <summary>
    /// Private so that a store is obtained through OpenAsync, after the migration has succeeded.
    /// </summary>
    private ContentStore(IConnectionSource source) => this.source = source;

    public string Description => source.Description;

    /// <summary>Grows after every change to exhibitors, targets, contents or products saved through this store,
    /// so readers can tell that what they keep is out of date.</summary>
    public long RecordsVersion => Interlocked.Read(ref recordsVersion);

    /// <summary>Opens SQLite at <paramref name="sqlitePath"/>, or PostgreSQL when a connection string is given,
    /// and brings the schema up to date.</summary>
    public static async Task<ContentStore> OpenAsync(StoreLocation location, CancellationToken cancellationToken)
    {
        // A null or unknown location falls to the last arm and throws before there is any source
        // to dispose.
        IConnectionSource source = location switch
        {
            StoreLocation.PostgresDatabase pg => PostgresConnections.Open(pg.ConnectionString),
            StoreLocation.SqliteFile file => SqliteConnections.Open(file.Path, file.LockTimeout),
            _ => throw new ArgumentOutOfRangeException(nameof(location)),
        };
        // Until the store exists nobody else can dispose the source, so both failure paths below
        // must do it.
        try
        {
            await Schema.MigrateAsync(source, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (e is DbException)
        {
            // Database errors become a StoreUnavailableException whose message names the store,
            // with the cause kept as inner exception. The message reads Description after the
            // source is disposed, so an IConnectionSource must keep it readable then.
            await source.DisposeAsync().ConfigureAwait(false);
            throw new StoreUnavailableException(e is Microsoft.Data.Sqlite.SqliteException sqlite
                ? SqliteConnections.Describe(source.Description, sqlite)
                : $"El almacén {source.Description} no se puede preparar: {e.Message}", e);
        }
        catch
        {
            // Anything else, cancellation included, reaches the caller unchanged once the source
            // is released.
            await source.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        return new ContentStore(source);
    }

    // --- session keys ---

    /// <summary>The key ring that signs and encrypts session cookies, as the XML elements it was saved as.</summary>
    public async Task<IReadOnlyList<string>> ListSessionKeysAsync(CancellationToken cancellationToken)
    {
        // Using declarations are disposed in reverse order: reader, command, then lease. The
        // connection is therefore given back only when nothing reads from it any more; keep the
        // lease first in methods like this one.
        using var lease = await source.ReadAsync(cancellationToken).ConfigureAwait(false);
        // The name breaks ties between keys created in the same millisecond, so the order is the
        // same on every read.
        using var command = Sql.Command(lease.Connection, "SELECT xml FROM session_keys ORDER BY created, name");
        using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        var keys = new List<string>();
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            keys.Add(reader.GetString(0));
        }
        return keys;
    }

    /// <summary>Adds a key to the ring. With <paramref name="onlyIfNone"/>, only when the ring is empty, checked and
    /// written at once, so instances starting together on one store agree on a single first key.</summary>
    public async Task<bool> AddSessionKeyAsync(string name, string xml, long createdMs, bool onlyIfNone, CancellationToken cancellationToken)
    {
        using var lease = await source.WriteAsync(cancellationToken).ConfigureAwait(false);
        // Declared after the lease, so an uncommitted transaction is rolled back before the
        // connection is given back.
        await using var transaction = await lease.Connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
        // Without a lock, two instances could each find the ring empty and both insert. Where the
        // dialect has a lock statement it must run before the insert, inside the same transaction,
        // so that the second instance checks only after the first is done. A plain add checks
        // nothing and skips it.
        if (onlyIfNone && source.Dialect.LockMigrations is { } lockStatement)
        {
            await Sql.ExecuteAsync(lease.Connection, transaction, lockStatement, cancellationToken).ConfigureAwait(false);
        }
        using var insert = Sql.Command(lease.Connection, transaction,
            onlyIfNone
                ? "INSERT INTO session_keys (name, xml, created) SELECT @n, @x, @t WHERE NOT EXISTS (SELECT 1 FROM session_keys)"
                : "INSERT INTO session_keys (name, xml, created) VALUES (@n, @x, @t)",
            ("n", name), ("x", xml), ("t", createdMs));
        // The conditional insert affects one row when the ring was empty and none otherwise, so
        // false means that a key was already there and the caller should read the ring instead of
        // using its own.
        var added = await insert.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false) == 1;
        await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
        return added;
    }

    /// <summary>Answers once the store answers a trivial query; throws the store's error otherwise.</summary>
    public async Task PingAsync(CancellationToken cancellationToken)
    {
        using var lease = await source.ReadAsync(cancellationToken).ConfigureAwait(false);
        // Names no table, so it proves that a read connection can be had and answers, and says
        // nothing about the data or about writing.
        using var command = Sql.Command(lease.Connection, "SELECT 1");
        await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false);
    }

    // --- records ---

    public async Task<TargetContent?> FindContentAsync(string targetId, CancellationToken cancellationToken)
    {
        // Null covers both an unknown target and a known one whose content was never set;
        // FindTargetAsync tells them apart.
        using var lease = await source.ReadAsync(cancellationToken).ConfigureAwait(false);
        using var command = Sql.Command(lease.Connection,
            "SELECT kind, asset_bundle, asset_image, asset_video FROM contents WHERE target_id = @id", ("id", targetId));
        using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        return await reader.ReadAsync(cancellationToken).ConfigureAwait(false)
            ? new TargetContent(Sql.Int(reader, 0), Sql.NullableString(reader, 1), Sql.NullableString(reader, 2), Sql.NullableString(reader, 3))
            : null;
    }

    /// <summary>
    /// The order is a contract: ReadProduct reads these columns by position and SaveProductAsync
    /// lists its values in the same sequence. Moving a name here alone would put values in the
    /// wrong fields, without an error where both are text.
    /// </summary>
    private const string ProductColumns =
        "barcode, exhibitor_id, name, logo, asset_vn, asset_ma, url_ma, asset_in, url_in, asset_rs, url_rs, asset_em, url_em, asset_ci";

    public async Task<Product?> FindProductAsync(string barcode, CancellationToken cancellationToken)
    {
        using var lease = await source.ReadAsync(cancellationToken).ConfigureAwait(false);
        using var command = Sql.Command(lease.Connection,
            $"SELECT {ProductColumns} FROM products WHERE barcode = @b", ("b", barcode));
        using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        return await reader.ReadAsync(cancellationToken).ConfigureAwait(false) ? ReadProduct(reader) : null;
    }

    /// <summary>
    /// Gives the products in the order they were first added; an exhibitor that is unknown or has
    /// none yields an empty list, not an error.
    /// </summary>
    public async Task<IReadOnlyList<Product>> ListProductsAsync(long exhibitorId, CancellationToken cancellationToken)
    {
        using var lease = await source.ReadAsync(cancellationToken).ConfigureAwait(false);
        using var command = Sql.Command(lease.Connection,
            $"SELECT {ProductColumns} FROM products WHERE exhibitor_id = @e ORDER BY id", ("e", exhibitorId));
        using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        var products = new List<Product>();
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            products.Add(ReadProduct(reader));
        }
        return products;
    }

    /// <summary>The show's first <paramref name="limit"/> products of every exhibitor, oldest first.</summary>
    public async Task<IReadOnlyList<Product>> ListShowProductsAsync(int limit, CancellationToken cancellationToken)
    {
        using var lease = await source.ReadAsync(cancellationToken).ConfigureAwait(false);
        // The limit counts rows over the whole show, not per exhibitor: with a limit of 10, an
        // exhibitor holding the ten lowest ids fills the list alone.
        using var command = Sql.Command(lease.Connection,
            $"SELECT {ProductColumns} FROM products ORDER BY id LIMIT @l", ("l", limit));
        using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        var products = new List<Product>();
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            products.Add(ReadProduct(reader));
        }
        return products;
    }

    /// <summary>
    /// Expects a row selected with ProductColumns: 0 to 3 are the product's own fields, 4 to 13 its
    /// tables in the order the ProductTables constructor takes them. The text columns are read
    /// without a null check, so a NULL in one of them would throw.
    /// </summary>
    private static Product ReadProduct(DbDataReader r) => new(
        r.GetString(0), Sql.Long(r, 1), r.GetString(2), r.GetString(3),
        new ProductTables(r.GetString(4), r.GetString(5), r.GetString(6), r.GetString(7), r.GetString(8),
            r.GetString(9), r.GetString(10), r.GetString(11), r.GetString(12), r.GetString(13)));

    // --- organiser and exhibitor data ---

    /// <summary>Adds the exhibitor, or renames the one with that slug.</summary>
    public async Task<Exhibitor> SaveExhibitorAsync(string slug, string name, CancellationToken cancellationToken)
    {
        using var lease = await source.WriteAsync(cancellationToken).ConfigureAwait(false);
        // RETURNING yields the id on both paths, and a rename keeps the existing id, so targets,
        // products and tokens stay attached. DO NOTHING would not serve here, as it returns no row
        // on a conflict.
        using var command = Sql.Command(lease.Connection,
            """
            INSERT INTO exhibitors (slug, name) VALUES (@s, @n)
            ON CONFLICT (slug) DO UPDATE SET name = excluded.name RETURNING id
            """, ("s", slug), ("n", name));
        // The scalar arrives as an untyped object, so it is converted rather than cast to one
        // exact integer type.
        var id = Convert.ToInt64(await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false),
            System.Globalization.CultureInfo.InvariantCulture);
        Interlocked.Increment(ref recordsVersion);
        return new Exhibitor(id, slug, name);
    }

    public async Task<Exhibitor?> FindExhibitorAsync(string slug, CancellationToken cancellationToken)
    {
        using var lease = await source.ReadAsync(cancellationToken).ConfigureAwait(false);
        using var command = Sql.Command(lease.Connection, "SELECT id, slug, name FROM exhibitors WHERE slug = @s", ("s", slug));
        using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        return await reader.ReadAsync(cancellationToken).ConfigureAwait(false)
            ? new Exhibitor(Sql.Long(reader, 0), reader.GetString(1), reader.GetString(2))
            : null;
    }

    public async Task<Exhibitor?> FindExhibitorByIdAsync(long id, CancellationToken cancellationToken)
    {
        using var lease = await source.ReadAsync(cancellationToken).ConfigureAwait(false);
        using var command = Sql.Command(lease.Connection, "SELECT id, slug, name FROM exhibitors WHERE id = @i", ("i", id));
        using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        return await reader.ReadAsync(cancellationToken).ConfigureAwait(false)
            ? new Exhibitor(Sql.Long(reader, 0), reader.GetString(1), reader.GetString(2))
            : null;
    }

    /// <summary>Adds the target, or replaces the one with that target id.</summary>
    public async Task SaveTargetAsync(Target target, CancellationToken cancellationToken)
    {
        using var lease = await source.WriteAsync(cancellationToken).ConfigureAwait(false);
        // A conflict updates the row in place: its id, and so its position in the lists, stays the
        // same, and its contents row is not touched. The exhibitor id is overwritten too, so
        // saving can move a target to another exhibitor.
        using var command = Sql.Command(lease.Connection,
            """
            INSERT INTO targets (target_id, exhibitor_id, name, metadata, image_path, rating) VALUES (@t, @e, @n, @m, @i, @r)
            ON CONFLICT (target_id) DO UPDATE SET exhibitor_id = excluded.exhibitor_id, name = excluded.name,
                metadata = excluded.metadata, image_path = excluded.image_path, rating = excluded.rating
            """,
            ("t", target.TargetId), ("e", target.ExhibitorId), ("n", target.Name), ("m", target.Metadata),
            ("i", target.ImagePath), ("r", target.Rating));
        await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        Interlocked.Increment(ref recordsVersion);
    }

    public async Task<Target?> FindTargetAsync(string targetId, CancellationToken cancellationToken)
    {
        using var lease = await source.ReadAsync(cancellationToken).ConfigureAwait(false);
        using var command = Sql.Command(lease.Connection,
            "SELECT target_id, exhibitor_id, name, metadata, image_path, rating FROM targets WHERE target_id = @t", ("t", targetId));
        using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        return await reader.ReadAsync(cancellationToken).ConfigureAwait(false) ? ReadTarget(reader) : null;
    }

    /// <summary>The show's first <paramref name="limit"/> targets, oldest first.</summary>
    public async Task<IReadOnlyList<Target>> ListTargetsAsync(int limit, CancellationToken cancellationToken)
    {
        // Mind the overload that takes a long? exhibitor id: an int argument binds here and is a
        // row limit, while a long or null binds to the other and selects by exhibitor.
        using var lease = await source.ReadAsync(cancellationToken).ConfigureAwait(false);
        using var command = Sql.Command(lease.Connection,
            "SELECT target_id, exhibitor_id, name, metadata, image_path, rating FROM targets ORDER BY id LIMIT @l", ("l", limit));
        using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        var targets = new List<Target>();
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            targets.Add(ReadTarget(reader));
        }
        return targets;
    }

    /// <summary>
    /// Expects the six columns in the order the two target queries above select them; ReadListing
    /// relies on the same order for its first six. A null rating stays null instead of turning into
    /// 0.
    /// </summary>
    private static Target ReadTarget(DbDataReader r) =>
        new(r.GetString(0), Sql.Long(r, 1), r.GetString(2), Sql.NullableString(r, 3), r.GetString(4), r.IsDBNull(5) ? null : Sql.Int(r, 5));

    /// <summary>
    /// Replaces the four content fields as a whole: nothing is merged from the earlier row, so a
    /// caller changing only the image must pass the other values again.
    /// </summary>
    public async Task SaveContentAsync(string targetId, TargetContent content, CancellationToken cancellationToken)
    {
        using var lease = await source.WriteAsync(cancellationToken).ConfigureAwait(false);
        using var command = Sql.Command(lease.Connection,
            """
            INSERT INTO contents (target_id, kind, asset_bundle, asset_image, asset_video) VALUES (@t, @k, @b, @i, @v)
            ON CONFLICT (target_id) DO UPDATE SET kind = excluded.kind, asset_bundle = excluded.asset_bundle,
                asset_image = excluded.asset_image, asset_video = excluded.asset_video
            """,
            ("t", targetId), ("k", content.Kind), ("b", content.Bundle), ("i", content.Image), ("v", content.Video));
        await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        Interlocked.Increment(ref recordsVersion);
    }

    /// <summary>Adds the product, or replaces the one with that barcode.</summary>
    public async Task SaveProductAsync(Product product, CancellationToken cancellationToken)
    {
        var t = product.Tables;
        using var lease = await source.WriteAsync(cancellationToken).ConfigureAwait(false);
        // A new column has to be added in ProductColumns, in VALUES at the same position, in the
        // update list, in the parameters and in ReadProduct. Left out of the update list, it would
        // be stored for new products but keep its old value when an existing barcode is saved
        // again.
        using var command = Sql.Command(lease.Connection,
            $"""
            INSERT INTO products ({ProductColumns})
            VALUES (@b, @e, @n, @l, @vn, @ma, @uma, @in, @uin, @rs, @urs, @em, @uem, @ci)
            ON CONFLICT (barcode) DO UPDATE SET exhibitor_id = excluded.exhibitor_id, name = excluded.name,
                logo = excluded.logo, asset_vn = excluded.asset_vn, asset_ma = excluded.asset_ma, url_ma = excluded.url_ma,
                asset_in = excluded.asset_in, url_in = excluded.url_in, asset_rs = excluded.asset_rs, url_rs = excluded.url_rs,
                asset_em = excluded.asset_em, url_em = excluded.url_em, asset_ci = excluded.asset_ci
            """,
            ("b", product.Barcode), ("e", product.ExhibitorId), ("n", product.Name), ("l", product.Logo),
            ("vn", t.Nutrition), ("ma", t.Environment), ("uma", t.EnvironmentUrl), ("in", t.Industry),
            ("uin", t.IndustryUrl), ("rs", t.Social), ("urs", t.SocialUrl), ("em", t.MinimumAge),
            ("uem", t.MinimumAgeUrl), ("ci", t.Ingredients));
        await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        Interlocked.Increment(ref recordsVersion);
    }

    // --- admin tokens ---

    /// <summary>
    /// Makes <paramref name="tokenHash"/> the only token of <paramref name="owner"/>: every other token of that owner
    /// stops working in the same transaction, so a new token always revokes the old one.
    /// </summary>
    public async Task ReplaceTokensAsync(string tokenHash, TokenOwner owner, long nowMs, CancellationToken cancellationToken)
    {
        // Null stands for the organiser, here and in the exhibitor_id column of admin_tokens.
        long? exhibitorId = owner is ExhibitorOwner e ? e.ExhibitorId : null;
        using var lease = await source.WriteAsync(cancellationToken).ConfigureAwait(false);
        await using var transaction = await lease.Connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
        // The organiser needs its own statement because in SQL a comparison with = NULL matches no
        // row. The new hash is spared: if exhibitor 7 holds A and B is saved, A goes and B is
        // inserted; saving B again deletes nothing, so the sessions opened with B live on.
        using (var revoke = Sql.Command(lease.Connection, transaction, exhibitorId is null
            ? "DELETE FROM admin_tokens WHERE exhibitor_id IS NULL AND token_hash <> @h"
            : "DELETE FROM admin_tokens WHERE exhibitor_id = @e AND token_hash <> @h", ("h", tokenHash), ("e", exhibitorId)))
        {
            await revoke.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        }
        // When the hash is already stored, its row stays as it is, creation time included, and the
        // call still succeeds.
        using (var insert = Sql.Command(lease.Connection, transaction,
            """
            INSERT INTO admin_tokens (token_hash, exhibitor_id, created) VALUES (@h, @e, @t)
            ON CONFLICT (token_hash) DO NOTHING
            """, ("h", tokenHash), ("e", exhibitorId), ("t", nowMs)))
        {
            await insert.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        }
        await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// Two kinds of null meet here: no row means an unknown or revoked token and returns null,
    /// while a row with a null exhibitor_id is a valid token of the organiser. Merging the two
    /// checks would confuse them.
    /// </summary>
    public async Task<TokenOwner?> FindTokenOwnerAsync(string tokenHash, CancellationToken cancellationToken)
    {
        using var lease = await source.ReadAsync(cancellationToken).ConfigureAwait(false);
        using var command = Sql.Command(lease.Connection, "SELECT exhibitor_id FROM admin_tokens WHERE token_hash = @h", ("h", tokenHash));
        using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        if (!await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            return null;
        }
        return reader.IsDBNull(0) ? OrganiserOwner.Instance : new ExhibitorOwner(Sql.Long(reader, 0));
    }

    /// <summary>
    /// Counts only rows without an exhibitor, so exhibitors' tokens alone still give false.
    /// </summary>
    public async Task<bool> HasOrganiserTokenAsync(CancellationToken cancellationToken)
    {
        using var lease = await source.ReadAsync(cancellationToken).ConfigureAwait(false);
        using var command = Sql.Command(lease.Connection, "SELECT count(*) FROM admin_tokens WHERE exhibitor_id IS NULL");
        return Convert.ToInt64(await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false),
            System.Globalization.CultureInfo.InvariantCulture) > 0;
    }

    /// <summary>
    /// Releases the source taken over in OpenAsync; the store cannot be used after this.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        await source.DisposeAsync().ConfigureAwait(false);
    }
}
