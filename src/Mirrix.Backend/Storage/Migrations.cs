using System.Data.Common;
using System.Globalization;

namespace Mirrix.Backend.Storage;

/// <summary>Brings the schema up to date when the backend starts; each step runs once, recorded in schema_migrations.</summary>
internal static class Migrations
{
    // Append new steps at the end; never change a step that has shipped.
    private static readonly Func<SqlDialect, string[]>[] Steps = [InitialSchema, TokenLastUse, RateLimitExpiry, NickSkeleton, TokenEviction, RateLimitPending, Credits, SessionGeneration];

    public static int LatestVersion => Steps.Length;

    /// <summary>The schema version the database has and the one this build brings; reads only, creates nothing.</summary>
    public static async Task<SchemaStatus> StatusAsync(this Database database, CancellationToken cancellation)
    {
        await using var connection = await database.OpenAsync(cancellation).ConfigureAwait(false);
        return new SchemaStatus(await CurrentVersionAsync(connection, null, database.Dialect, cancellation).ConfigureAwait(false), LatestVersion);
    }

    public static async Task MigrateAsync(this Database database, CancellationToken cancellation)
    {
        await using var connection = await database.OpenAsync(cancellation).ConfigureAwait(false);
        if (database.Dialect == SqlDialect.Sqlite)
        {
            // WAL lets readers go on while one request writes; the setting stays with the file.
            await connection.ExecuteAsync(null, "PRAGMA journal_mode=WAL", cancellation).ConfigureAwait(false);
        }

        await using var transaction = await connection.BeginTransactionAsync(cancellation).ConfigureAwait(false);
        if (database.Dialect == SqlDialect.Postgres)
        {
            // Several instances may start together; one migrates, the others wait and then find nothing to do.
            await connection.ExecuteAsync(transaction, "SELECT pg_advisory_xact_lock(727001)", cancellation).ConfigureAwait(false);
        }

        // Checked before anything is written: a newer build's tables are left exactly as they are.
        var current = await CurrentVersionAsync(connection, transaction, database.Dialect, cancellation).ConfigureAwait(false);
        if (current > Steps.Length)
        {
            throw new SchemaTooNewException(new SchemaStatus(current, Steps.Length));
        }

        await connection.ExecuteAsync(
            transaction,
            "CREATE TABLE IF NOT EXISTS schema_migrations (version INTEGER PRIMARY KEY, applied_at BIGINT NOT NULL)",
            cancellation).ConfigureAwait(false);

        for (var version = current + 1; version <= Steps.Length; version++)
        {
            foreach (var statement in Steps[version - 1](database.Dialect))
            {
                await connection.ExecuteAsync(transaction, statement, cancellation).ConfigureAwait(false);
            }

            await connection.ExecuteAsync(
                transaction,
                "INSERT INTO schema_migrations (version, applied_at) VALUES (@v, @t)",
                cancellation,
                ("@v", version),
                ("@t", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds())).ConfigureAwait(false);
        }

        await transaction.CommitAsync(cancellation).ConfigureAwait(false);
    }

    private static async Task<int> CurrentVersionAsync(DbConnection connection, DbTransaction? transaction, SqlDialect dialect, CancellationToken cancellation)
    {
        var exists = dialect == SqlDialect.Postgres
            ? "SELECT to_regclass('schema_migrations') IS NOT NULL"
            : "SELECT EXISTS (SELECT 1 FROM sqlite_master WHERE type = 'table' AND name = 'schema_migrations')";
        if (!Convert.ToBoolean(await connection.ScalarAsync(transaction, exists, cancellation).ConfigureAwait(false), CultureInfo.InvariantCulture))
        {
            return 0;
        }

        var applied = await connection.ScalarAsync(transaction, "SELECT MAX(version) FROM schema_migrations", cancellation).ConfigureAwait(false);
        return applied is null or DBNull ? 0 : Convert.ToInt32(applied, CultureInfo.InvariantCulture);
    }

    /// <summary>When each token was last used, for the idle expiry; existing tokens count as used when they were made.</summary>
    private static string[] TokenLastUse(SqlDialect dialect) =>
    [
        "ALTER TABLE tokens ADD COLUMN last_used_at BIGINT NOT NULL DEFAULT 0",
        "UPDATE tokens SET last_used_at = created_at",
        "CREATE INDEX tokens_last_used_at ON tokens (last_used_at)",
    ];

    /// <summary>When each rate-limit window closes, so a row (which may name a client address) is purged as soon as it is of no use.</summary>
    private static string[] RateLimitExpiry(SqlDialect dialect) =>
    [
        "ALTER TABLE rate_limits ADD COLUMN expires_at BIGINT NOT NULL DEFAULT 0",
        // The longest window in use is an hour; an older row is purged at the next chance.
        "UPDATE rate_limits SET expires_at = window_start + 3600000",
        "CREATE INDEX rate_limits_expires_at ON rate_limits (expires_at)",
    ];

    /// <summary>
    /// The look-alike key of each nickname, unique so two accounts cannot pass for each other; existing accounts
    /// get theirs from the backend at start (see UserStore.FillSkeletonsAsync), as SQL cannot compute it.
    /// </summary>
    private static string[] NickSkeleton(SqlDialect dialect) =>
    [
        "ALTER TABLE users ADD COLUMN nick_skeleton TEXT NULL",
        "CREATE UNIQUE INDEX users_nick_skeleton ON users (nick_skeleton)",
    ];

    /// <summary>Counts an application's tokens and finds its idlest anonymous one without reading the whole table.</summary>
    private static string[] TokenEviction(SqlDialect dialect) =>
    [
        "CREATE INDEX tokens_app_user_last_used ON tokens (app_id, user_id, last_used_at)",
    ];

    /// <summary>Attempts taken but not yet decided, which count towards a limit until they are.</summary>
    private static string[] RateLimitPending(SqlDialect dialect) =>
    [
        "ALTER TABLE rate_limits ADD COLUMN pending INTEGER NOT NULL DEFAULT 0",
    ];

    /// <summary>
    /// Each child's credit per application, kept up to date from ranks by triggers (whoever writes ranks, the
    /// backend, a cascade or an admin's SQL), and indexed by credit, so the ranking reads its top rows instead
    /// of summing every rank of the application.
    /// </summary>
    private static string[] Credits(SqlDialect dialect)
    {
        string[] table =
        [
            """
            CREATE TABLE credits (
                app_id BIGINT NOT NULL REFERENCES applications (id) ON DELETE CASCADE,
                user_id BIGINT NOT NULL REFERENCES users (id) ON DELETE CASCADE,
                credit BIGINT NOT NULL,
                PRIMARY KEY (app_id, user_id)
            )
            """,
            "INSERT INTO credits (app_id, user_id, credit) SELECT app_id, user_id, SUM(best_score) FROM ranks GROUP BY app_id, user_id",
            "CREATE INDEX credits_ranking ON credits (app_id, credit DESC, user_id)",
        ];

        // A change adds its difference to the credit, so concurrent saves of one child add up under the row's lock
        // instead of the last one writing a sum that missed the other. A child left without ranks leaves the ranking.
        const string added = "INSERT INTO credits (app_id, user_id, credit) VALUES (NEW.app_id, NEW.user_id, NEW.best_score) ON CONFLICT (app_id, user_id) DO UPDATE SET credit = credits.credit + excluded.credit";
        const string changed = "UPDATE credits SET credit = credit + NEW.best_score - OLD.best_score WHERE app_id = NEW.app_id AND user_id = NEW.user_id";
        const string removed = "UPDATE credits SET credit = credit - OLD.best_score WHERE app_id = OLD.app_id AND user_id = OLD.user_id";
        const string emptied = "DELETE FROM credits WHERE app_id = OLD.app_id AND user_id = OLD.user_id AND NOT EXISTS (SELECT 1 FROM ranks WHERE app_id = OLD.app_id AND user_id = OLD.user_id)";
        if (dialect == SqlDialect.Sqlite)
        {
            return
            [
                .. table,
                $"CREATE TRIGGER ranks_credit_insert AFTER INSERT ON ranks BEGIN {added}; END",
                $"CREATE TRIGGER ranks_credit_update AFTER UPDATE OF best_score ON ranks WHEN NEW.best_score <> OLD.best_score BEGIN {changed}; END",
                $"CREATE TRIGGER ranks_credit_delete AFTER DELETE ON ranks BEGIN {removed}; {emptied}; END",
            ];
        }

        return
        [
            .. table,
            $$"""
            CREATE FUNCTION ranks_credit() RETURNS trigger LANGUAGE plpgsql AS $body$
            BEGIN
                IF TG_OP = 'INSERT' THEN
                    {{added}};
                ELSIF TG_OP = 'UPDATE' THEN
                    IF NEW.best_score <> OLD.best_score THEN
                        {{changed}};
                    END IF;
                ELSE
                    {{removed}};
                    {{emptied}};
                END IF;
                RETURN NULL;
            END
            $body$
            """,
            "CREATE TRIGGER ranks_credit AFTER INSERT OR UPDATE OR DELETE ON ranks FOR EACH ROW EXECUTE FUNCTION ranks_credit()",
        ];
    }

    /// <summary>
    /// A number that grows whenever a session may have ended or changed (a token deleted or its child changed, an
    /// application changed or removed), whoever made the change; instances that remember sessions in memory
    /// forget them when it moves.
    /// </summary>
    private static string[] SessionGeneration(SqlDialect dialect)
    {
        string[] table =
        [
            "CREATE TABLE session_generation (id INTEGER PRIMARY KEY, generation BIGINT NOT NULL)",
            "INSERT INTO session_generation (id, generation) VALUES (1, 0)",
        ];
        const string bump = "UPDATE session_generation SET generation = generation + 1 WHERE id = 1";
        if (dialect == SqlDialect.Sqlite)
        {
            return
            [
                .. table,
                $"CREATE TRIGGER tokens_session_ended AFTER DELETE ON tokens BEGIN {bump}; END",
                $"CREATE TRIGGER tokens_session_rebound AFTER UPDATE OF user_id ON tokens WHEN OLD.user_id IS NOT NEW.user_id BEGIN {bump}; END",
                $"CREATE TRIGGER applications_session_changed AFTER UPDATE ON applications BEGIN {bump}; END",
                $"CREATE TRIGGER applications_session_ended AFTER DELETE ON applications BEGIN {bump}; END",
            ];
        }

        // Deletions once per statement, and only when it deleted a row: purges delete many tokens, or none.
        return
        [
            .. table,
            $"CREATE FUNCTION session_generation_bump() RETURNS trigger LANGUAGE plpgsql AS $body$ BEGIN {bump}; RETURN NULL; END $body$",
            $"CREATE FUNCTION session_generation_bump_if_any() RETURNS trigger LANGUAGE plpgsql AS $body$ BEGIN IF EXISTS (SELECT 1 FROM changed) THEN {bump}; END IF; RETURN NULL; END $body$",
            "CREATE TRIGGER tokens_session_ended AFTER DELETE ON tokens REFERENCING OLD TABLE AS changed FOR EACH STATEMENT EXECUTE FUNCTION session_generation_bump_if_any()",
            "CREATE TRIGGER tokens_session_rebound AFTER UPDATE OF user_id ON tokens FOR EACH ROW WHEN (OLD.user_id IS DISTINCT FROM NEW.user_id) EXECUTE FUNCTION session_generation_bump()",
            "CREATE TRIGGER applications_session_changed AFTER UPDATE ON applications FOR EACH STATEMENT EXECUTE FUNCTION session_generation_bump()",
            "CREATE TRIGGER applications_session_ended AFTER DELETE ON applications FOR EACH STATEMENT EXECUTE FUNCTION session_generation_bump()",
        ];
    }

    private static string[] InitialSchema(SqlDialect dialect)
    {
        var id = dialect == SqlDialect.Postgres ? "BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY" : "INTEGER PRIMARY KEY";
        return
        [
            $"""
            CREATE TABLE applications (
                id {id},
                uuid TEXT NOT NULL UNIQUE,
                name TEXT NOT NULL,
                version TEXT NOT NULL,
                save_state_enabled INTEGER NOT NULL,
                save_score_enabled INTEGER NOT NULL,
                save_state_max_slots INTEGER NOT NULL,
                counter_constant INTEGER NOT NULL
            )
            """,
            $"""
            CREATE TABLE users (
                id {id},
                nick TEXT NOT NULL,
                nick_key TEXT NOT NULL UNIQUE,
                password_hash TEXT NOT NULL,
                created_at BIGINT NOT NULL
            )
            """,
            """
            CREATE TABLE tokens (
                token_hash TEXT PRIMARY KEY,
                app_id BIGINT NOT NULL REFERENCES applications (id) ON DELETE CASCADE,
                user_id BIGINT NULL REFERENCES users (id) ON DELETE SET NULL,
                session_ticket INTEGER NOT NULL,
                created_at BIGINT NOT NULL,
                expires_at BIGINT NOT NULL
            )
            """,
            "CREATE INDEX tokens_expires_at ON tokens (expires_at)",
            """
            CREATE TABLE app_slots (
                app_id BIGINT NOT NULL REFERENCES applications (id) ON DELETE CASCADE,
                user_id BIGINT NOT NULL REFERENCES users (id) ON DELETE CASCADE,
                slot_number INTEGER NOT NULL,
                metadata TEXT NOT NULL,
                updated_at BIGINT NOT NULL,
                PRIMARY KEY (app_id, user_id, slot_number)
            )
            """,
            """
            CREATE TABLE app_state_records (
                app_id BIGINT NOT NULL,
                user_id BIGINT NOT NULL,
                slot_number INTEGER NOT NULL,
                name TEXT NOT NULL,
                state TEXT NOT NULL,
                PRIMARY KEY (app_id, user_id, slot_number, name),
                FOREIGN KEY (app_id, user_id, slot_number) REFERENCES app_slots (app_id, user_id, slot_number) ON DELETE CASCADE
            )
            """,
            """
            CREATE TABLE ranks (
                app_id BIGINT NOT NULL REFERENCES applications (id) ON DELETE CASCADE,
                user_id BIGINT NOT NULL REFERENCES users (id) ON DELETE CASCADE,
                slot_number INTEGER NOT NULL,
                best_score INTEGER NOT NULL,
                saves BIGINT NOT NULL,
                updated_at BIGINT NOT NULL,
                PRIMARY KEY (app_id, user_id, slot_number)
            )
            """,
            """
            CREATE TABLE counters (
                app_id BIGINT NOT NULL REFERENCES applications (id) ON DELETE CASCADE,
                counter_key TEXT NOT NULL,
                total BIGINT NOT NULL,
                PRIMARY KEY (app_id, counter_key)
            )
            """,
            """
            CREATE TABLE rate_limits (
                scope_key TEXT PRIMARY KEY,
                window_start BIGINT NOT NULL,
                hits INTEGER NOT NULL
            )
            """,
        ];
    }
}
