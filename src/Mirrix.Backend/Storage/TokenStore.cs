using System.Data.Common;
using Mirrix.Backend.Hosting;

namespace Mirrix.Backend.Storage;

/// <summary>
/// Session tokens, kept only as their SHA-256 hashes. A token is live until its absolute expiry, and only while it is used
/// at least once per idle timeout. A killed token's row is deleted, so it stays dead whatever restarts.
/// </summary>
internal sealed class TokenStore : IAsyncDisposable
{
    /// <summary>Bounds one transaction's work, so a burst does not hold the write lock for long.</summary>
    private const int MaxBatch = 256;

    /// <summary>How stale the last use may be before a use is written down; the idle timeout is exact to within this.</summary>
    private static readonly TimeSpan TouchInterval = TimeSpan.FromMinutes(1);

    /// <summary>How long a count of an application's live tokens is relied on, with this instance's own changes added.</summary>
    private const long RecountMilliseconds = 1000;

    private const string InsertSql = "INSERT INTO tokens (token_hash, app_id, user_id, session_ticket, created_at, expires_at, last_used_at) VALUES (@h, @a, NULL, @s, @c, @e, @c)";

    // Two statements, each on its own index. With the two conditions joined by OR, PostgreSQL's plan for the
    // prepared statement read every token; with the two as a UNION in one DELETE, SQLite (3.53) merged them by
    // reading every token twice in key order. Either cost tens of milliseconds of every token batch once the
    // table held tens of thousands.
    private const string PurgeExpiredSql = "DELETE FROM tokens WHERE expires_at <= @now";
    private const string PurgeIdleSql = "DELETE FROM tokens WHERE last_used_at <= @idle";

    // The address's budget taken and the token stored by one statement: no row comes back when the budget is spent.
    private static readonly string TakeAndInsertSql = $"""
        WITH taken AS ({RateLimitStore.TakeSql})
        INSERT INTO tokens (token_hash, app_id, session_ticket, created_at, expires_at, last_used_at)
        SELECT @h, @a, @s, @now, @e, @now FROM taken
        RETURNING 1
        """;

    // All of a budget's @n hits taken at once and its tokens stored (arrays, one element per token), or nothing
    // changed when they do not all fit in the open window; as many rows come back as tokens were stored.
    private const string TakeAllAndInsertSql = """
        WITH taken AS (
            INSERT INTO rate_limits (scope_key, window_start, hits, expires_at) SELECT @k, @now, @n, @end WHERE @n <= @limit
            ON CONFLICT (scope_key) DO UPDATE SET
                hits = CASE WHEN rate_limits.window_start <= @cutoff THEN @n ELSE rate_limits.hits + @n END,
                expires_at = CASE WHEN rate_limits.window_start <= @cutoff THEN @end ELSE rate_limits.expires_at END,
                window_start = CASE WHEN rate_limits.window_start <= @cutoff THEN @now ELSE rate_limits.window_start END
            WHERE rate_limits.window_start <= @cutoff OR rate_limits.hits + @n <= @limit
            RETURNING window_start)
        INSERT INTO tokens (token_hash, app_id, session_ticket, created_at, expires_at, last_used_at)
        SELECT t.h, t.a, t.s, t.c, t.e, t.c FROM taken, unnest(@hs, @as, @ss, @cs, @es) AS t (h, a, s, c, e)
        RETURNING 1
        """;

    private readonly Database database;
    private readonly BackendSettings settings;
    private readonly GroupCommit<PendingToken> creations;

    /// <summary>Each application's live tokens at the last commit; only the one batch writer at a time uses it.</summary>
    private readonly Dictionary<long, LiveCount> liveCounts = [];

    /// <summary>Counts being taken again beside the writer, per application.</summary>
    private readonly System.Collections.Concurrent.ConcurrentDictionary<long, Task<LiveCount?>> recounts = new();

    private const string CountSql = "SELECT COUNT(*) FROM tokens WHERE app_id = @a";

    private static readonly string FindLiveSql = $"""
        SELECT t.session_ticket, t.user_id, u.nick, t.expires_at, t.last_used_at, {ApplicationStore.ColumnsOf("a")}
        FROM tokens t
        JOIN applications a ON a.id = t.app_id
        LEFT JOIN users u ON u.id = t.user_id
        WHERE t.token_hash = @h AND t.expires_at > @now AND t.last_used_at > @idle
        """;

    public TokenStore(Database database, BackendSettings settings)
    {
        this.database = database;
        this.settings = settings;
        creations = new GroupCommit<PendingToken>(WriteBatchAsync, static (item, failure) => item.Result.TrySetException(failure), MaxBatch);
    }

    /// <summary>
    /// Takes one from the client address's budget of new tokens and stores the token. When the application already
    /// holds as many live tokens as it may, the idlest one that nobody is logged in with makes room. The tokens
    /// waiting at one moment are written in one transaction (<see cref="GroupCommit{T}"/>), and each caller is answered
    /// once its token is committed, so an answered token survives a crash.
    /// </summary>
    public async Task<TokenCreation> CreateAsync(NewToken token, CancellationToken cancellation)
    {
        cancellation.ThrowIfCancellationRequested();
        var pending = new PendingToken(token);
        await creations.EnqueueAsync(pending).ConfigureAwait(false);
        return await pending.Result.Task.ConfigureAwait(false);
    }

    /// <summary>Waits until the tokens already queued are written; later ones are refused.</summary>
    public ValueTask DisposeAsync() => creations.DisposeAsync();

    /// <summary>The batch in one transaction; if a statement fails, each token is tried alone so one bad token fails only its own caller.</summary>
    private async Task WriteBatchAsync(List<PendingToken> batch)
    {
        bool? written = null;
        if (database.Dialect == SqlDialect.Postgres)
        {
            List<PendingToken> left;
            (written, left) = await TryWriteInOneTripAsync(batch, byBudget: true).ConfigureAwait(false);
            if (written == true && left.Count > 0)
            {
                // A budget that could not take all its tokens at once: they go one by one, in arrival order.
                batch = left;
                (written, _) = await TryWriteInOneTripAsync(batch, byBudget: false).ConfigureAwait(false);
            }
        }

        if (written is { } done)
        {
            if (!done)
            {
                foreach (var item in batch)
                {
                    await TryWriteAsync([item], alone: true).ConfigureAwait(false);
                }
            }

            return;
        }

        if (batch.Count == 1 || !await TryWriteAsync(batch, alone: false).ConfigureAwait(false))
        {
            foreach (var item in batch)
            {
                await TryWriteAsync([item], alone: true).ConfigureAwait(false);
            }
        }
    }

    /// <summary>
    /// The batch in one round trip to PostgreSQL: <paramref name="byBudget"/>, one statement per budget takes all
    /// its tokens' hits at once and stores them, or does nothing when they do not all fit (those tokens are answered
    /// as left, for a trip that takes them one by one); otherwise one statement per token takes its hit and stores it.
    /// Budgets go in one order, as below; the purges follow on the first trip, and the server commits the lot as one
    /// implicit transaction at the batch's end, before its last answer comes back: each round trip cost about half a
    /// millisecond of the batch on a busy machine, and a token waited for the batch before its own. Null (nothing
    /// sent) when an application might reach its cap, which the statement-by-statement path handles; false when the
    /// server refused a statement, so nothing was written and nobody answered; a failure after sending fails the
    /// callers, as a failed commit does.
    /// </summary>
    private async Task<(bool? Written, List<PendingToken> Left)> TryWriteInOneTripAsync(List<PendingToken> batch, bool byBudget)
    {
        var left = new List<PendingToken>();
        var answers = new TokenCreation[batch.Count];
        var leftOver = new bool[batch.Count];
        var sent = false;
        var counts = new Dictionary<long, LiveCount>();
        try
        {
            await using var connection = await database.OpenAsync(CancellationToken.None).ConfigureAwait(false);
            var adding = new Dictionary<long, int>();
            foreach (var item in batch)
            {
                var applicationId = item.Token.ApplicationId;
                if (item.Token.Budget > 0 && !counts.ContainsKey(applicationId))
                {
                    counts[applicationId] = await KnownCountAsync(connection, null, applicationId, batch.Count).ConfigureAwait(false);
                }

                adding[applicationId] = adding.GetValueOrDefault(applicationId) + 1;
            }

            if (adding.Any(pair => counts.TryGetValue(pair.Key, out var known) && known.Count + pair.Value >= settings.AbuseLimits.LiveTokensPerApplication))
            {
                return (null, left);
            }

            await using var writes = connection.CreateBatch();
            var groups = new List<List<int>>();
            foreach (var index in Enumerable.Range(0, batch.Count).OrderBy(i => batch[i].Token.BudgetKey, StringComparer.Ordinal))
            {
                var token = batch[index].Token;
                if (token.Budget <= 0)
                {
                    answers[index] = TokenCreation.BudgetSpent;
                    continue;
                }

                if (byBudget)
                {
                    var last = groups.Count > 0 ? batch[groups[^1][0]].Token : null;
                    if (last is not null && last.BudgetKey == token.BudgetKey && last.Budget == token.Budget && last.BudgetWindow == token.BudgetWindow)
                    {
                        groups[^1].Add(index);
                    }
                    else
                    {
                        groups.Add([index]);
                    }

                    continue;
                }

                var command = writes.CreateBatchCommand();
                command.CommandText = TakeAndInsertSql;
                RateLimitStore.BindTake(command.Parameters, command.CreateParameter, token.BudgetKey, token.Budget, token.CreatedAt, token.BudgetWindow);
                foreach (var (name, value) in new (string, object)[] { ("@h", token.TokenHash), ("@a", token.ApplicationId), ("@s", token.SessionTicket), ("@e", token.ExpiresAt.ToUnixTimeMilliseconds()) })
                {
                    var parameter = command.CreateParameter();
                    parameter.ParameterName = name;
                    parameter.Value = value;
                    command.Parameters.Add(parameter);
                }

                writes.BatchCommands.Add(command);
                groups.Add([index]);
            }

            foreach (var group in byBudget ? groups : [])
            {
                var tokens = group.Select(i => batch[i].Token).ToList();
                var command = writes.CreateBatchCommand();
                command.CommandText = TakeAllAndInsertSql;
                RateLimitStore.BindTake(command.Parameters, command.CreateParameter, tokens[0].BudgetKey, tokens[0].Budget, tokens.Max(token => token.CreatedAt), tokens[0].BudgetWindow);
                foreach (var (name, value) in new (string, object)[]
                {
                    ("@n", tokens.Count),
                    ("@hs", tokens.Select(token => token.TokenHash).ToArray()),
                    ("@as", tokens.Select(token => token.ApplicationId).ToArray()),
                    ("@ss", tokens.Select(token => token.SessionTicket).ToArray()),
                    ("@cs", tokens.Select(token => token.CreatedAt.ToUnixTimeMilliseconds()).ToArray()),
                    ("@es", tokens.Select(token => token.ExpiresAt.ToUnixTimeMilliseconds()).ToArray()),
                })
                {
                    var parameter = command.CreateParameter();
                    parameter.ParameterName = name;
                    parameter.Value = value;
                    command.Parameters.Add(parameter);
                }

                writes.BatchCommands.Add(command);
            }

            if (byBudget)
            {
                var latest = batch.Max(item => item.Token.CreatedAt);
                writes.Add(PurgeExpiredSql, ("@now", latest.ToUnixTimeMilliseconds()));
                writes.Add(PurgeIdleSql, ("@idle", IdleCutoff(latest)));
                writes.Add(RateLimitStore.PurgeSql, ("@now", latest.ToUnixTimeMilliseconds()));
            }

            sent = true;
            await using (var reader = await writes.ExecuteReaderAsync(CancellationToken.None).ConfigureAwait(false))
            {
                for (var i = 0; i < groups.Count; i++)
                {
                    if (i > 0)
                    {
                        await reader.NextResultAsync(CancellationToken.None).ConfigureAwait(false);
                    }

                    var stored = 0;
                    while (await reader.ReadAsync(CancellationToken.None).ConfigureAwait(false))
                    {
                        stored++;
                    }

                    foreach (var index in groups[i])
                    {
                        answers[index] = stored > 0 ? TokenCreation.Created : TokenCreation.BudgetSpent;
                        leftOver[index] = stored == 0 && byBudget;
                    }
                }

                // Closing reads the purges' answers and the end of the batch: only then is it committed.
                await reader.CloseAsync().ConfigureAwait(false);
            }
        }
        catch (Npgsql.PostgresException)
        {
            liveCounts.Clear();
            return (false, left);
        }
        catch (Exception failure) when (sent)
        {
            liveCounts.Clear();
            foreach (var item in batch)
            {
                item.Result.TrySetException(failure);
            }

            return (true, left);
        }
        catch (Exception)
        {
            liveCounts.Clear();
            return (false, left);
        }

        for (var i = 0; i < batch.Count; i++)
        {
            if (answers[i] == TokenCreation.Created && counts.TryGetValue(batch[i].Token.ApplicationId, out var known))
            {
                counts[batch[i].Token.ApplicationId] = known with { Count = known.Count + 1 };
            }
        }

        foreach (var (applicationId, count) in counts)
        {
            liveCounts[applicationId] = count;
        }

        for (var i = 0; i < batch.Count; i++)
        {
            if (leftOver[i])
            {
                left.Add(batch[i]);
            }
            else
            {
                batch[i].Result.TrySetResult(answers[i]);
            }
        }

        return (true, left);
    }

    /// <summary>
    /// False when a statement of a batch failed before the commit, so nothing was written and nobody answered. A
    /// failed commit, or any failure <paramref name="alone"/>, fails the callers instead: as without batching.
    /// </summary>
    private async Task<bool> TryWriteAsync(List<PendingToken> batch, bool alone)
    {
        var answers = new TokenCreation[batch.Count];
        var committing = false;
        try
        {
            await using var connection = await database.OpenAsync(CancellationToken.None).ConfigureAwait(false);
            await using var transaction = await connection.BeginTransactionAsync(CancellationToken.None).ConfigureAwait(false);
            var latest = batch.Max(item => item.Token.CreatedAt);
            // Dead tokens and closed budgets are of no further use: clear them out while we are writing anyway.
            await PurgeAsync(connection, transaction, latest).ConfigureAwait(false);
            await RateLimitStore.PurgeAsync(connection, transaction, latest, CancellationToken.None).ConfigureAwait(false);

            // Budgets are taken in one order everywhere, so two instances' batches cannot deadlock on their rows;
            // a budget's own callers keep their order of arrival.
            var order = Enumerable.Range(0, batch.Count).OrderBy(i => batch[i].Token.BudgetKey, StringComparer.Ordinal).ToList();
            var live = new Dictionary<long, LiveCount>();
            if (connection.CanCreateBatch)
            {
                // A server a network hop away gets each step's statements in one round trip.
                await TakeAllAtOnceAsync(connection, transaction, batch, order, answers).ConfigureAwait(false);
                if (!await TryStoreAllAtOnceAsync(connection, transaction, batch, answers, live).ConfigureAwait(false))
                {
                    await StoreEachAsync(connection, transaction, batch, answers, live).ConfigureAwait(false);
                }
            }
            else
            {
                // Each statement is compiled once per batch and run again for every token.
                await using (var take = connection.Sql(transaction, RateLimitStore.TakeSql))
                {
                    foreach (var index in order)
                    {
                        var token = batch[index].Token;
                        var hit = await RateLimitStore.TryTakeAsync(take, token.BudgetKey, token.Budget, token.CreatedAt, token.BudgetWindow, CancellationToken.None).ConfigureAwait(false);
                        answers[index] = hit is null ? TokenCreation.BudgetSpent : TokenCreation.Created;
                    }
                }

                await StoreEachAsync(connection, transaction, batch, answers, live).ConfigureAwait(false);
            }

            committing = true;
            await transaction.CommitAsync(CancellationToken.None).ConfigureAwait(false);
            foreach (var (applicationId, count) in live)
            {
                liveCounts[applicationId] = count;
            }
        }
        catch (Exception failure) when (committing || alone)
        {
            liveCounts.Clear();
            foreach (var item in batch)
            {
                item.Result.TrySetException(failure);
            }

            return true;
        }
        catch (Exception)
        {
            liveCounts.Clear();
            return false;
        }

        for (var i = 0; i < batch.Count; i++)
        {
            batch[i].Result.TrySetResult(answers[i]);
        }

        return true;
    }

    private async Task StoreEachAsync(DbConnection connection, DbTransaction transaction, List<PendingToken> batch, TokenCreation[] answers, Dictionary<long, LiveCount> live)
    {
        await using var insert = connection.Sql(transaction, InsertSql, ("@h", null), ("@a", null), ("@s", null), ("@c", null), ("@e", null));
        for (var i = 0; i < batch.Count; i++)
        {
            if (answers[i] == TokenCreation.Created)
            {
                answers[i] = await StoreAsync(connection, transaction, insert, batch[i].Token, batch.Count, live).ConfigureAwait(false);
            }
        }
    }

    private static async Task TakeAllAtOnceAsync(DbConnection connection, DbTransaction transaction, List<PendingToken> batch, List<int> order, TokenCreation[] answers)
    {
        await using var takes = connection.CreateBatch();
        takes.Transaction = transaction;
        var taken = new List<int>();
        foreach (var index in order)
        {
            var token = batch[index].Token;
            if (token.Budget <= 0)
            {
                answers[index] = TokenCreation.BudgetSpent;
                continue;
            }

            var command = takes.CreateBatchCommand();
            command.CommandText = RateLimitStore.TakeSql;
            RateLimitStore.BindTake(command.Parameters, command.CreateParameter, token.BudgetKey, token.Budget, token.CreatedAt, token.BudgetWindow);
            takes.BatchCommands.Add(command);
            taken.Add(index);
        }

        if (taken.Count == 0)
        {
            return;
        }

        await using var reader = await takes.ExecuteReaderAsync(CancellationToken.None).ConfigureAwait(false);
        for (var i = 0; i < taken.Count; i++)
        {
            if (i > 0)
            {
                await reader.NextResultAsync(CancellationToken.None).ConfigureAwait(false);
            }

            answers[taken[i]] = await reader.ReadAsync(CancellationToken.None).ConfigureAwait(false) ? TokenCreation.Created : TokenCreation.BudgetSpent;
        }
    }

    /// <summary>All the batch's tokens in one round trip, when no application can reach its cap with them; false (nothing written) otherwise.</summary>
    private async Task<bool> TryStoreAllAtOnceAsync(DbConnection connection, DbTransaction transaction, List<PendingToken> batch, TokenCreation[] answers, Dictionary<long, LiveCount> live)
    {
        var counts = new Dictionary<long, LiveCount>();
        var adding = new Dictionary<long, int>();
        for (var i = 0; i < batch.Count; i++)
        {
            if (answers[i] == TokenCreation.Created)
            {
                var applicationId = batch[i].Token.ApplicationId;
                if (!counts.ContainsKey(applicationId))
                {
                    counts[applicationId] = await KnownCountAsync(connection, transaction, applicationId, batch.Count).ConfigureAwait(false);
                }

                adding[applicationId] = adding.GetValueOrDefault(applicationId) + 1;
            }
        }

        if (adding.Count == 0 || adding.Any(pair => counts[pair.Key].Count + pair.Value >= settings.AbuseLimits.LiveTokensPerApplication))
        {
            return adding.Count == 0;
        }

        await using var inserts = connection.CreateBatch();
        inserts.Transaction = transaction;
        for (var i = 0; i < batch.Count; i++)
        {
            if (answers[i] == TokenCreation.Created)
            {
                var token = batch[i].Token;
                var command = inserts.CreateBatchCommand();
                command.CommandText = InsertSql;
                foreach (var (name, value) in new (string, object)[] { ("@h", token.TokenHash), ("@a", token.ApplicationId), ("@s", token.SessionTicket), ("@c", token.CreatedAt.ToUnixTimeMilliseconds()), ("@e", token.ExpiresAt.ToUnixTimeMilliseconds()) })
                {
                    var parameter = command.CreateParameter();
                    parameter.ParameterName = name;
                    parameter.Value = value;
                    command.Parameters.Add(parameter);
                }

                inserts.BatchCommands.Add(command);
            }
        }

        await inserts.ExecuteNonQueryAsync(CancellationToken.None).ConfigureAwait(false);
        foreach (var (applicationId, added) in adding)
        {
            live[applicationId] = counts[applicationId] with { Count = counts[applicationId].Count + added };
        }

        return true;
    }

    /// <summary>
    /// An application's live tokens. Counting reads all of them, so a count from the last second plus what this
    /// instance stored since stands in for it while that stays clear of the cap by more than a batch (deletions
    /// only make it high); tokens other instances made meanwhile are missed, so together they may pass the cap by
    /// what they make in a second. Once that second is over, the count is taken again beside the writer (on 64,000
    /// tokens it took 6-14 ms, which every token of the batch waiting for it had waited too), and used from the
    /// next batch after it is done, missing at most what this instance stored while it ran, as it misses the other
    /// instances'; only without a usable count does the writer count itself.
    /// </summary>
    private async Task<LiveCount> KnownCountAsync(DbConnection connection, DbTransaction? transaction, long applicationId, int batchSize)
    {
        var cap = settings.AbuseLimits.LiveTokensPerApplication;
        if (liveCounts.TryGetValue(applicationId, out var earlier) && earlier.Count + batchSize < cap)
        {
            if (recounts.TryGetValue(applicationId, out var recount) && recount.IsCompleted)
            {
                recounts.TryRemove(applicationId, out _);
                if (await recount.ConfigureAwait(false) is { } recounted)
                {
                    earlier = recounted;
                    liveCounts[applicationId] = recounted;
                }
            }

            // Only this writer adds, so one count at a time runs per application.
            if (Environment.TickCount64 - earlier.CountedAt >= RecountMilliseconds && !recounts.ContainsKey(applicationId))
            {
                recounts[applicationId] = RecountAsync(applicationId);
            }

            if (earlier.Count + batchSize < cap)
            {
                return earlier;
            }
        }

        var now = Environment.TickCount64;
        var count = await connection.ScalarAsync(transaction, CountSql, CancellationToken.None, ("@a", applicationId)).ConfigureAwait(false);
        return new LiveCount(Convert.ToInt64(count, System.Globalization.CultureInfo.InvariantCulture), now);
    }

    /// <summary>A count taken on a connection of its own; null when it failed, so the earlier one stays in use.</summary>
    private async Task<LiveCount?> RecountAsync(long applicationId)
    {
        try
        {
            await Task.Yield();
            var now = Environment.TickCount64;
            await using var connection = await database.OpenAsync(CancellationToken.None).ConfigureAwait(false);
            var count = await connection.ScalarAsync(null, CountSql, CancellationToken.None, ("@a", applicationId)).ConfigureAwait(false);
            return new LiveCount(Convert.ToInt64(count, System.Globalization.CultureInfo.InvariantCulture), now);
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>Stores one token of the batch, making room first if need be; <paramref name="live"/> keeps each application's count within the batch.</summary>
    private async Task<TokenCreation> StoreAsync(DbConnection connection, DbTransaction transaction, DbCommand insert, NewToken token, int batchSize, Dictionary<long, LiveCount> live)
    {
        var cap = settings.AbuseLimits.LiveTokensPerApplication;
        if (!live.TryGetValue(token.ApplicationId, out var known))
        {
            known = await KnownCountAsync(connection, transaction, token.ApplicationId, batchSize).ConfigureAwait(false);
        }

        var count = known.Count;
        var excess = count - cap + 1;
        if (excess > 0)
        {
            var evicted = await connection.ExecuteAsync(
                transaction,
                "DELETE FROM tokens WHERE token_hash IN (SELECT token_hash FROM tokens WHERE app_id = @a AND user_id IS NULL ORDER BY last_used_at LIMIT @n)",
                CancellationToken.None,
                ("@a", token.ApplicationId),
                ("@n", excess)).ConfigureAwait(false);
            count -= evicted;
            if (evicted < excess)
            {
                live[token.ApplicationId] = known with { Count = count };
                return TokenCreation.ApplicationFull;
            }
        }

        insert.Parameters["@h"].Value = token.TokenHash;
        insert.Parameters["@a"].Value = token.ApplicationId;
        insert.Parameters["@s"].Value = token.SessionTicket;
        insert.Parameters["@c"].Value = token.CreatedAt.ToUnixTimeMilliseconds();
        insert.Parameters["@e"].Value = token.ExpiresAt.ToUnixTimeMilliseconds();
        await insert.ExecuteNonQueryAsync(CancellationToken.None).ConfigureAwait(false);
        live[token.ApplicationId] = known with { Count = count + 1 };
        return TokenCreation.Created;
    }

    /// <summary>The session of a token that is live at <paramref name="now"/>; finding it counts as a use.</summary>
    public async Task<Session?> FindLiveAsync(string tokenHash, DateTimeOffset now, CancellationToken cancellation)
    {
        (string, object?)[] live = [("@h", tokenHash), ("@now", now.ToUnixTimeMilliseconds()), ("@idle", IdleCutoff(now))];
        var found = await database.RunPreparedAsync(
            FindLiveSql,
            live,
            async command =>
            {
                await using var reader = await command.ExecuteReaderAsync(cancellation).ConfigureAwait(false);
                if (!await reader.ReadAsync(cancellation).ConfigureAwait(false))
                {
                    return ((Session, long)?)null;
                }

                var session = new Session(
                    tokenHash,
                    ApplicationStore.Read(reader, 5),
                    reader.GetInt32(0),
                    reader.IsDBNull(1) ? null : reader.GetInt64(1),
                    reader.IsDBNull(2) ? null : reader.GetString(2),
                    DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(3)));
                return (session, reader.GetInt64(4));
            },
            cancellation).ConfigureAwait(false);
        if (found is not var (session, lastUsedAt))
        {
            return null;
        }

        // The use is written down at most once a minute, and only then is the read a write: most calls take no
        // write lock at all (SQLite has one for the whole file). The touch repeats the liveness test, so a token
        // that went idle or was killed since the read is not revived.
        var stale = (now - TouchInterval).ToUnixTimeMilliseconds();
        if (lastUsedAt <= stale)
        {
            await using var connection = await database.OpenAsync(cancellation).ConfigureAwait(false);
            await connection.ExecuteAsync(
                null,
                "UPDATE tokens SET last_used_at = @now WHERE token_hash = @h AND expires_at > @now AND last_used_at > @idle AND last_used_at <= @stale",
                cancellation,
                [.. live, ("@stale", stale)]).ConfigureAwait(false);
        }

        return session;
    }

    /// <summary>
    /// The number that grows with every change that may end or alter a session (kept by triggers in the database,
    /// so changes by other instances and admin commands count too). One indexed row, read on a kept statement.
    /// </summary>
    public Task<long> ReadSessionGenerationAsync(CancellationToken cancellation) =>
        database.RunPreparedAsync(
            "SELECT generation FROM session_generation WHERE id = 1",
            [],
            async command => Convert.ToInt64(await command.ExecuteScalarAsync(cancellation).ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture),
            cancellation);

    /// <summary>Ends a live token; false when there was none to end.</summary>
    public async Task<bool> KillAsync(string tokenHash, DateTimeOffset now, CancellationToken cancellation)
    {
        await using var connection = await database.OpenAsync(cancellation).ConfigureAwait(false);
        var deleted = await connection.ExecuteAsync(
            null,
            "DELETE FROM tokens WHERE token_hash = @h AND expires_at > @now AND last_used_at > @idle",
            cancellation,
            ("@h", tokenHash),
            ("@now", now.ToUnixTimeMilliseconds()),
            ("@idle", IdleCutoff(now))).ConfigureAwait(false);
        return deleted == 1;
    }

    /// <summary>Binds a child to the token, or unbinds with <c>null</c>.</summary>
    public async Task BindUserAsync(string tokenHash, long? userId, CancellationToken cancellation)
    {
        await using var connection = await database.OpenAsync(cancellation).ConfigureAwait(false);
        await connection.ExecuteAsync(null, "UPDATE tokens SET user_id = @u WHERE token_hash = @h", cancellation, ("@u", userId), ("@h", tokenHash)).ConfigureAwait(false);
    }

    /// <summary>Deletes every dead token, for housekeeping between requests.</summary>
    public async Task PurgeAsync(DateTimeOffset now, CancellationToken cancellation)
    {
        await using var connection = await database.OpenAsync(cancellation).ConfigureAwait(false);
        await PurgeAsync(connection, null, now, cancellation).ConfigureAwait(false);
    }

    private async Task PurgeAsync(DbConnection connection, DbTransaction? transaction, DateTimeOffset now, CancellationToken cancellation = default)
    {
        await connection.ExecuteAsync(transaction, PurgeExpiredSql, cancellation, ("@now", now.ToUnixTimeMilliseconds())).ConfigureAwait(false);
        await connection.ExecuteAsync(transaction, PurgeIdleSql, cancellation, ("@idle", IdleCutoff(now))).ConfigureAwait(false);
    }

    private long IdleCutoff(DateTimeOffset now) => (now - settings.TokenIdleTimeout).ToUnixTimeMilliseconds();

    private sealed class PendingToken(NewToken token)
    {
        public NewToken Token { get; } = token;

        // Callers continue on the thread pool, never on the writer's own loop.
        public TaskCompletionSource<TokenCreation> Result { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>An application's live tokens as last counted (<see cref="Environment.TickCount64"/>), with this instance's changes since.</summary>
    private readonly record struct LiveCount(long Count, long CountedAt);
}
