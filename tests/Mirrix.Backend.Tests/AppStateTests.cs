/*
 * Saves, lists, loads and removes states through the AppState calls and checks the answers after
 * each change. The tests share one backend from the class fixture and stay apart by logging in a
 * new child each time, because slots belong to the child behind the token. Refusals are told apart
 * by code: a dead token, an anonymous one, a slot out of range, or nothing stored. EveryOperation
 * supplies valid data for each call, so that only the token can cause a refusal.
 */
using System.Text;
using Mirrix.Backend.Tests.Support;

namespace Mirrix.Backend.Tests;

/// <summary>Saved states per application, child and slot.</summary>
public sealed class AppStateTests(BackendFixture fixture) : IClassFixture<BackendFixture>
{
    private BackendHarness Harness => fixture.Harness;

    [Fact]
    public async Task Saved_state_is_listed_loaded_as_base64_of_utf8_and_removed()
    {
        var (token, _) = await Harness.LoggedInAsync();
        // Holds two-byte letters, an emoji outside the basic plane and escaped quotes, so a wrong
        // encoding or a re-serialised state would change the bytes.
        const string state = "{\"level\":3,\"jméno\":\"Šárka 🐶\"}";

        // The request spells the property metaData, but the listing returns it as metadata.
        var saved = await Harness.CallAsync("AppState", "saveAppState", new { token, slotNumber = 1, metaData = "úroveň 3", data = new[] { new { name = "board", state }, new { name = "music", state = "off" } } });
        var listed = await Harness.CallAsync("AppState", "getAppStates", new { token });
        var loaded = await Harness.CallAsync("AppState", "loadAppState", new { token, slotNumber = 1, resourceName = "board" });
        var removed = await Harness.CallAsync("AppState", "removeAppState", new { token, slotNumber = 1 });
        var afterRemove = await Harness.CallAsync("AppState", "getAppStates", new { token });

        Assert.Equal("OK", saved.Text("status"));
        var slot = Assert.Single(listed.GetProperty("slots").EnumerateArray());
        Assert.Equal(1, slot.Int("slotNumber"));
        Assert.Equal("úroveň 3", slot.Text("metadata"));
        Assert.Equal("OK", loaded.Text("status"));
        // The state goes in as plain text and comes back as base64 of its UTF-8 bytes.
        Assert.Equal(Convert.ToBase64String(Encoding.UTF8.GetBytes(state)), loaded.Text("state"));
        Assert.Equal("OK", removed.Text("status"));
        Assert.Empty(afterRemove.GetProperty("slots").EnumerateArray());
    }

    [Fact]
    public async Task Saving_a_slot_again_replaces_its_metadata_and_records()
    {
        var (token, _) = await Harness.LoggedInAsync();
        await Harness.CallAsync("AppState", "saveAppState", new { token, slotNumber = 0, metaData = "old", data = new[] { new { name = "a", state = "1" }, new { name = "b", state = "2" } } });

        // The second save drops record b and names a twice. The slot is replaced as a whole, not
        // merged, and of two records with the same name the later one wins.
        await Harness.CallAsync("AppState", "saveAppState", new { token, slotNumber = 0, metaData = "new", data = new[] { new { name = "a", state = "first" }, new { name = "a", state = "last" } } });

        Assert.Equal("new", (await Harness.CallAsync("AppState", "getAppStates", new { token })).GetProperty("slots")[0].Text("metadata"));
        Assert.Equal(Convert.ToBase64String("last"u8), (await Harness.CallAsync("AppState", "loadAppState", new { token, slotNumber = 0, resourceName = "a" })).Text("state"));
        // Record b existed only in the first save, so finding it here would mean that old records
        // survive a new save.
        var gone = await Harness.CallAsync("AppState", "loadAppState", new { token, slotNumber = 0, resourceName = "b" });
        Assert.Equal("ERROR", gone.Text("status"));
        Assert.Equal("NOT_FOUND", gone.Text("code"));
    }

    [Fact]
    public async Task Slots_are_listed_in_order_and_an_empty_record_list_is_allowed()
    {
        var (token, _) = await Harness.LoggedInAsync();
        // Saved out of order, so that a listing in order of insertion would give 2, 0, 1 and fail.
        foreach (var slot in new[] { 2, 0, 1 })
        {
            // A slot without records still exists and is listed with its metadata.
            await Harness.CallAsync("AppState", "saveAppState", new { token, slotNumber = slot, metaData = $"m{slot}", data = Array.Empty<object>() });
        }

        var slots = (await Harness.CallAsync("AppState", "getAppStates", new { token })).GetProperty("slots");

        Assert.Equal([0, 1, 2], slots.EnumerateArray().Select(slot => slot.Int("slotNumber")));
    }

    [Fact]
    public async Task Children_see_only_their_own_slots()
    {
        var (mine, _) = await Harness.LoggedInAsync();
        var (theirs, _) = await Harness.LoggedInAsync();
        await Harness.CallAsync("AppState", "saveAppState", new { token = mine, slotNumber = 0, metaData = "mine", data = new[] { new { name = "a", state = "secret" } } });

        Assert.Empty((await Harness.CallAsync("AppState", "getAppStates", new { token = theirs })).GetProperty("slots").EnumerateArray());
        // Slot 0 exists for the other child only; to this one it has to look like an empty slot.
        Assert.Equal("ERROR", (await Harness.CallAsync("AppState", "loadAppState", new { token = theirs, slotNumber = 0, resourceName = "a" })).Text("status"));
        Assert.Equal("ERROR", (await Harness.CallAsync("AppState", "removeAppState", new { token = theirs, slotNumber = 0 })).Text("status"));
        // Comes last on purpose: the owner's state must still be there after the other child's
        // attempt to remove it.
        Assert.Equal("OK", (await Harness.CallAsync("AppState", "loadAppState", new { token = mine, slotNumber = 0, resourceName = "a" })).Text("status"));
    }

    [Fact]
    public async Task Every_operation_needs_a_logged_in_token()
    {
        var anonymous = await Harness.CreateTokenAsync();
        // A live token without a login gets a different code than one that isn't known, so a
        // client can tell whether to log in or to ask for a new token.
        foreach (var (token, code) in new[] { (anonymous, "NOT_LOGGED_IN"), ("dead", "TOKEN_DEAD"), (string.Empty, "TOKEN_DEAD") })
        {
            foreach (var (operation, data) in EveryOperation(token))
            {
                var answer = await Harness.CallAsync("AppState", operation, data);

                Assert.Equal("ERROR", answer.Text("status"));
                Assert.Equal(code, answer.Text("code"));
            }
        }
    }

    /// <summary>
    /// The application has 3 slots, numbered 0 to 2, so -1 and 3 are the nearest values outside.
    /// The two extremes catch arithmetic that would overflow.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public async Task Slots_outside_the_applications_slot_count_are_refused(int slotNumber)
    {
        var (token, _) = await Harness.LoggedInAsync();

        // getAppStates is left out because it takes no slot number.
        foreach (var (operation, data) in new (string, object)[]
        {
            ("saveAppState", new { token, slotNumber, metaData = "m", data = Array.Empty<object>() }),
            ("loadAppState", new { token, slotNumber, resourceName = "a" }),
            ("removeAppState", new { token, slotNumber }),
        })
        {
            var answer = await Harness.CallAsync("AppState", operation, data);

            Assert.Equal("ERROR", answer.Text("status"));
            Assert.Equal("SLOT_OUT_OF_RANGE", answer.Text("code"));
        }
    }

    [Fact]
    public async Task Removing_an_empty_slot_is_refused()
    {
        var (token, _) = await Harness.LoggedInAsync();

        // Slot 2 is within range but was never saved, so the answer is NOT_FOUND and not
        // SLOT_OUT_OF_RANGE.
        var answer = await Harness.CallAsync("AppState", "removeAppState", new { token, slotNumber = 2 });

        Assert.Equal("ERROR", answer.Text("status"));
        Assert.Equal("NOT_FOUND", answer.Text("code"));
    }

    /// <summary>
    /// Builds the calls afresh for the given token. Slot 0 is in range and the save has a record,
    /// which leaves the token as the only reason to refuse. A new AppState operation has to be
    /// added here to be covered.
    /// </summary>
    private static (string Operation, object Data)[] EveryOperation(string token) =>
    [
        ("getAppStates", new { token }),
        ("saveAppState", new { token, slotNumber = 0, metaData = "m", data = new[] { new { name = "a", state = "b" } } }),
        ("loadAppState", new { token, slotNumber = 0, resourceName = "a" }),
        ("removeAppState", new { token, slotNumber = 0 }),
    ];
}
