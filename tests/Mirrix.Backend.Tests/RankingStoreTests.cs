/*
 * Drives RankingStore directly and compares its credits with sums worked out in the test. Derived
 * classes supply the LimitDatabase, so the same tests run on each kind of database. Every test
 * first calls StoreAsync, which skips it when the database is unavailable and otherwise gives it a
 * freshly migrated one, wrapped in RankedDatabase. That wrapper adds the applications and children
 * that ranks refer to, and cleans up when disposed.
 */
using Mirrix.Backend.Storage;
using Mirrix.Backend.Tests.Support;

namespace Mirrix.Backend.Tests;

/// <summary>
/// The credits behind the ranking stay equal to the sums of best scores whatever writes the ranks: saves in any
/// order, parallel saves of one child, a deleted child. Run once per database.
/// </summary>
public abstract class RankingStoreTests(LimitDatabase database)
{
    [SkippableFact]
    public async Task Ranking_and_credits_match_the_sums_of_best_scores_after_every_save()
    {
        await using var store = await StoreAsync();
        var apps = new[] { await store.AddApplicationAsync(), await store.AddApplicationAsync() };
        var children = new long[14];
        for (var i = 0; i < children.Length; i++)
        {
            children[i] = await store.AddChildAsync("kid" + i);
        }

        // Lower scores that must not count, ties at the tenth place, negative scores and a second application.
        var random = new Random(5);
        // The expected state, kept next to the store: the best score so far for each application,
        // child and slot.
        var best = new Dictionary<(long App, long Child, int Slot), int>();
        for (var save = 0; save < 120; save++)
        {
            // Every seventh save, from 0 to 119, goes to the second application: 18 of the 120. A
            // credit that mixed the two would differ from the expected sum.
            var app = apps[save % 7 == 0 ? 1 : 0];
            var child = children[random.Next(children.Length)];
            var slot = random.Next(3);
            // Gives multiples of 10 from -200 to 590. The coarse steps make equal credits
            // likelier, and the fixed seed repeats the same scores on each run.
            var score = random.Next(-20, 60) * 10;
            // The first score of a slot counts even when negative, so a missing entry must not be
            // treated as 0: after -50 alone the credit is -50, not 0.
            best[(app, child, slot)] = best.TryGetValue((app, child, slot), out var kept) ? Math.Max(kept, score) : score;

            var credit = await store.Ranks.SaveAsync(app, child, slot, score, CancellationToken.None);

            Assert.Equal(best.Where(b => b.Key.App == app && b.Key.Child == child).Sum(b => (long)b.Value), credit);
        }

        foreach (var app in apps)
        {
            // Children with equal credit are ordered by ascending id, which also decides who gets
            // tenth place. A child without a save in this application is absent, not listed with
            // 0.
            var expected = best.Where(b => b.Key.App == app)
                .GroupBy(b => b.Key.Child, b => (long)b.Value)
                .Select(g => (Child: g.Key, Credit: g.Sum()))
                .OrderByDescending(c => c.Credit).ThenBy(c => c.Child)
                .Take(10)
                .Select(c => new RankingEntry("kid" + Array.IndexOf(children, c.Child), c.Credit));
            Assert.Equal(expected, await store.Ranks.TopAsync(app, 10, CancellationToken.None));
        }
    }

    [SkippableFact]
    public async Task Parallel_saves_of_one_child_all_count()
    {
        await using var store = await StoreAsync();
        var app = await store.AddApplicationAsync();
        var child = await store.AddChildAsync("busy");

        // Task.Run starts the saves on pool threads, so they can overlap even where a call would
        // run synchronously. Sixty scores go to three slots of one child, all changing the same
        // credit.
        await Task.WhenAll(Enumerable.Range(0, 60).Select(i => Task.Run(() => store.Ranks.SaveAsync(app, child, i % 3, i, CancellationToken.None))));

        // Best of slot 0 is 57, of slot 1 58, of slot 2 59.
        Assert.Equal([new RankingEntry("busy", 57 + 58 + 59)], await store.Ranks.TopAsync(app, 10, CancellationToken.None));
        // 58 beats slot 0's best of 57 by one, so the credit goes from 174 to 175. This shows that
        // later saves build on a correct total.
        Assert.Equal(57 + 58 + 59 + 1, await store.Ranks.SaveAsync(app, child, 0, 58, CancellationToken.None));
    }

    [SkippableFact]
    public async Task A_deleted_child_leaves_the_ranking()
    {
        await using var store = await StoreAsync();
        var app = await store.AddApplicationAsync();
        var gone = await store.AddChildAsync("gone");
        var stays = await store.AddChildAsync("stays");
        // Two slots of 900 give this child 1,800 and first place, so a leftover credit would show
        // at the top.
        await store.Ranks.SaveAsync(app, gone, 0, 900, CancellationToken.None);
        await store.Ranks.SaveAsync(app, gone, 1, 900, CancellationToken.None);
        await store.Ranks.SaveAsync(app, stays, 0, 10, CancellationToken.None);

        await new UserDataStore(store.Database).DeleteAsync(gone, "gone", CancellationToken.None);

        Assert.Equal([new RankingEntry("stays", 10)], await store.Ranks.TopAsync(app, 10, CancellationToken.None));
    }

    /// <summary>
    /// Each call asks for a new database, so tests do not see each other's ranks. The caller must
    /// dispose the result.
    /// </summary>
    private async Task<RankedDatabase> StoreAsync()
    {
        Skip.If(database.Unavailable is not null, database.Unavailable);
        return await RankedDatabase.StartAsync(await database.NewDatabaseAsync());
    }

    private sealed class RankedDatabase(Database database, string? folder) : IAsyncDisposable
    {
        /// <summary>
        /// Numbers the application names so that two in one database differ.
        /// </summary>
        private int apps;

        public Database Database => database;

        public RankingStore Ranks { get; } = new(database, TimeProvider.System);

        /// <summary>
        /// A null connection string selects a SQLite file in a new temporary folder; otherwise
        /// there is no folder to remove. Migration must finish before any store uses the tables.
        /// </summary>
        public static async Task<RankedDatabase> StartAsync(string? postgres)
        {
            var folder = postgres is null ? Directory.CreateTempSubdirectory("mirrix-ranking-test-").FullName : null;
            var database = postgres is null ? Database.ForSqliteFile(Path.Combine(folder!, "ranking.db")) : Database.ForPostgres(postgres);
            await database.MigrateAsync(CancellationToken.None);
            return new RankedDatabase(database, folder);
        }

        public async Task<long> AddApplicationAsync()
        {
            var uuid = Guid.NewGuid().ToString();
            var store = new ApplicationStore(database);
            // The record goes in with id 0, and the id the database gave it is read back through
            // the uuid.
            await store.RegisterAsync(new ApplicationRecord(0, uuid, "app" + Interlocked.Increment(ref apps), "1", true, true, 3, 1), CancellationToken.None);
            return (await store.FindAsync(uuid, CancellationToken.None))!.Id;
        }

        public async Task<long> AddChildAsync(string nick)
        {
            var users = new UserStore(database, TimeProvider.System);
            // A nickname already taken would make CreateAsync return false and stop the test here.
            // The password text is a dummy, since nobody logs in.
            Assert.True(await users.CreateAsync(nick, nick, "not-a-hash", CancellationToken.None));
            return (await users.FindAsync(nick, CancellationToken.None))!.Id;
        }

        public async ValueTask DisposeAsync()
        {
            // The database is closed before its folder is deleted, because an open SQLite file can
            // block deletion on some systems.
            await database.DisposeAsync();
            if (folder is not null)
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }
}
