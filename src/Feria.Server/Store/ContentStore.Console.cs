namespace Feria.Server.Store;

/// <summary>The web console's sessions: each stands for the admin token it was opened with and ends with it.</summary>
public sealed partial class ContentStore
{
    public async Task SaveConsoleSessionAsync(string idHash, string tokenHash, long nowMs, CancellationToken cancellationToken)
    {
        using var lease = await source.WriteAsync(cancellationToken).ConfigureAwait(false);
        using var command = Sql.Command(lease.Connection,
            "INSERT INTO console_sessions (id_hash, token_hash, last_seen) VALUES (@h, @t, @n)",
            ("h", idHash), ("t", tokenHash), ("n", nowMs));
        await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// The owner of a session seen at or after <paramref name="aliveSinceMs"/> and when it was last seen; none when
    /// it expired, was closed, or its token was revoked (revoking deletes the token, and its sessions with it).
    /// </summary>
    public async Task<(TokenOwner Owner, long LastSeenMs)?> FindConsoleSessionAsync(string idHash, long aliveSinceMs,
        CancellationToken cancellationToken)
    {
        using var lease = await source.ReadAsync(cancellationToken).ConfigureAwait(false);
        using var command = Sql.Command(lease.Connection,
            """
            SELECT t.exhibitor_id, s.last_seen FROM console_sessions s JOIN admin_tokens t ON t.token_hash = s.token_hash
            WHERE s.id_hash = @h AND s.last_seen >= @since
            """, ("h", idHash), ("since", aliveSinceMs));
        using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        if (!await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            return null;
        }
        TokenOwner owner = reader.IsDBNull(0) ? OrganiserOwner.Instance : new ExhibitorOwner(Sql.Long(reader, 0));
        return (owner, Sql.Long(reader, 1));
    }

    public async Task TouchConsoleSessionAsync(string idHash, long nowMs, CancellationToken cancellationToken)
    {
        using var lease = await source.WriteAsync(cancellationToken).ConfigureAwait(false);
        using var command = Sql.Command(lease.Connection,
            "UPDATE console_sessions SET last_seen = @n WHERE id_hash = @h", ("h", idHash), ("n", nowMs));
        await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
    }

    /// <summary>Ends one session, and every session that expired before <paramref name="expiredBeforeMs"/>.</summary>
    public async Task EndConsoleSessionAsync(string idHash, long expiredBeforeMs, CancellationToken cancellationToken)
    {
        using var lease = await source.WriteAsync(cancellationToken).ConfigureAwait(false);
        using var command = Sql.Command(lease.Connection,
            "DELETE FROM console_sessions WHERE id_hash = @h OR last_seen < @t", ("h", idHash), ("t", expiredBeforeMs));
        await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
    }
}
