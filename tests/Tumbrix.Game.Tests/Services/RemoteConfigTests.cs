/*
 * Tests how remote settings are fetched, converted and replaced by built-in values when something
 * is wrong. Most cases run a real HTTP exchange through FetchFrom, which starts a fetch and pumps
 * until it is done; the others use an in-memory table to isolate the fetch state or the
 * conversion. Engine log messages are collected for the whole test, because the log is where a
 * failed fetch gives its reason. Each entry starts with a letter for its level, and messages from
 * another thread get an extra entry.
 */
using Tumbrix.Game.Tests.Core;
using Vantri;

namespace Tumbrix.Game.Tests.Services;

/// <summary>
/// The log event is static, so a test running at the same time would add its messages here. Tests
/// in one xUnit collection do not run in parallel.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class RemoteConfigTests : IDisposable
{
    readonly List<string> _log = new();
    /// <summary>
    /// Kept in a field so that Dispose removes the very delegate that was added.
    /// </summary>
    readonly Action<LogLevel, string> _listen;

    public RemoteConfigTests()
    {
        // The thread that builds the test counts as the main one; the listener compares each
        // message's thread with it.
        int main = Environment.CurrentManagedThreadId;
        _listen = (level, message) =>
        {
            // Messages can come from a pool thread while the test reads the list.
            lock (_log)
            {
                _log.Add((level switch { LogLevel.Error => "E ", LogLevel.Warning => "W ", _ => "I " }) + message);
                if (Environment.CurrentManagedThreadId != main)
                    _log.Add("off the main thread: " + message);
            }
        };
        Debug.messageLogged += _listen;
    }

    /// <summary>
    /// Without this the static event would keep the finished test alive and go on filling its log.
    /// </summary>
    public void Dispose() => Debug.messageLogged -= _listen;

    string[] Log()
    {
        lock (_log)
            return _log.ToArray();
    }

    static FirebaseRemote FetchFrom(string address, double timeoutSeconds = 3)
    {
        var remote = new FirebaseRemote(new HttpRemoteConfig(address, TimeSpan.FromSeconds(timeoutSeconds)));
        remote.FetchDataAsync();
        // The fetch task is not awaited; Pump is called over and over on the test's own thread, as
        // a game loop would, until FetchDone. The 20 seconds exceed the fetch time-outs used here,
        // so running out means that the fetch hung.
        Assert.True(SpinWait.SpinUntil(() => { remote.Pump(); return remote.FetchDone; }, TimeSpan.FromSeconds(20)), "the fetch never finished");
        return remote;
    }

    /// <summary>
    /// The last four columns are IsInit, then inter_from_level, rmtcf_interCooldown and first_inter
    /// as the getters give them; their built-in values are 2, 30 and 30. In the oversized row,
    /// 4294967336 is 2^32 + 40, so cutting it to 32 bits would give a believable 40 instead of the
    /// expected 30, and 1e300 is beyond a float's range of about 3.4e38.
    /// </summary>
    [Theory]
    // A good answer: numbers and texts as a console holds them; a key left out keeps the in-app default.
    [InlineData(200, """{"inter_from_level": 5, "first_inter": "12.5"}""", true, 5, 30f, 12.5f)]
    // A cool-down of 45.7 is no whole number: that getter alone falls back.
    [InlineData(200, """{"inter_from_level": "3", "rmtcf_interCooldown": "45.7", "first_inter": 8}""", true, 3, 30f, 8f)]
    [InlineData(200, """{"rmtcf_interCooldown": 12, "inter_from_level": {"x": 1}}""", true, 2, 12f, 30f)]
    // Pacing below zero, a number cut to 32 bits or too big for a float: each such value alone falls back.
    [InlineData(200, """{"inter_from_level": -3, "rmtcf_interCooldown": -30, "first_inter": -1}""", true, 2, 30f, 30f)]
    [InlineData(200, """{"inter_from_level": 2147483650, "rmtcf_interCooldown": 4294967336, "first_inter": 1e300}""", true, 2, 30f, 30f)]
    // Every kind of bad answer is a failed fetch that keeps the built-in values.
    [InlineData(500, """{"inter_from_level": 5}""", false, 2, 30f, 30f)]
    [InlineData(404, "", false, 2, 30f, 30f)]
    [InlineData(200, "<html>not json</html>", false, 2, 30f, 30f)]
    [InlineData(200, "[5, 30]", false, 2, 30f, 30f)]
    public void A_fetch_sets_the_values_it_can_convert_and_keeps_the_rest(int status, string body, bool init, int fromLevel, float cooldown, float first)
    {
        using var server = new LocalHttpServer(_ => new LocalHttpServer.Reply { Status = status, Body = body });
        FirebaseRemote remote = FetchFrom(server.Address("/remote-config.json"));

        // IsInit reports on the fetch, not on each value: it is true even in rows where a getter
        // falls back.
        Assert.Equal(init, remote.IsInit);
        Assert.Equal(fromLevel, remote.GetInterFromLevel());
        Assert.Equal(cooldown, remote.GetTimeShowInter());
        Assert.Equal(first, remote.GetTimeFirstInter());
        // Single also proves that a failed answer had not led to a second request by this point.
        Assert.Equal("GET", Assert.Single(server.Requests).Method);
        string[] log = Log();
        Assert.DoesNotContain(log, l => l.StartsWith("off the main thread", StringComparison.Ordinal));
        Assert.Contains("I Fetching data...", log);
        if (init)
        {
            Assert.Contains("I Fetch completed successfully!", log);
            Assert.Contains("I ---------------- Firebase Remote Init success ---------------", log);
            Assert.Contains(log, l => l.StartsWith("I Remote data loaded and ready (last fetch time ", StringComparison.Ordinal));
        }
        else
        {
            // A bad status and an unusable body with status 200 end in the same general lines; the
            // warning names the address.
            Assert.Contains("I Fetch encountered an error.", log);
            Assert.Contains("I Fetch failed for unknown reason", log);
            Assert.Contains(log, l => l.StartsWith("W Remote config " + server.Address("/remote-config.json"), StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_text_that_is_not_utf8_fails_the_whole_answer_at_the_fetch()
    {
        byte[] body = System.Text.Encoding.ASCII.GetBytes("""{"inter_from_level": 5, "first_inter": "x"}""");
        // The text ends in x, a quote and a brace, so the third byte from the end is the x. 0xFF
        // cannot occur in UTF-8. The reply uses Raw because encoding a string would always give
        // valid bytes.
        body[^3] = 0xFF;
        using var server = new LocalHttpServer(_ => new LocalHttpServer.Reply { Raw = body });
        FirebaseRemote remote = FetchFrom(server.Address());
        Assert.False(remote.IsInit);
        // The 5 for this key was itself readable, so getting 2 shows that the answer is refused as
        // a whole.
        Assert.Equal(2, remote.GetInterFromLevel());
        Assert.Contains(Log(), l => l.StartsWith("W Remote config ", StringComparison.Ordinal) && l.Contains("not valid UTF-8", StringComparison.Ordinal));
        Assert.DoesNotContain(Log(), l => l.StartsWith("off the main thread", StringComparison.Ordinal));
    }

    [Fact]
    public void A_wrong_typed_value_is_named_once_in_the_log()
    {
        using var server = new LocalHttpServer(_ => new LocalHttpServer.Reply { Body = """{"rmtcf_interCooldown": "45.7"}""" });
        FirebaseRemote remote = FetchFrom(server.Address());
        remote.GetTimeShowInter();
        // The second read repeats the same failed conversion and must not add a second error line.
        remote.GetTimeShowInter();
        Assert.Single(Log(), l => l == "E Remote config: 'rmtcf_interCooldown' = '45.7' is not a whole number; using 30.");
    }

    [Fact]
    public void No_server_and_a_throttling_server_fail_with_their_own_lines()
    {
        // Nothing listens at this address, so the fetch fails without any HTTP status.
        FirebaseRemote offline = FetchFrom(LocalHttpServer.ClosedAddress());
        Assert.False(offline.IsInit);
        Assert.Equal(2, offline.GetInterFromLevel());

        // Status 429 with Retry-After must give the "throttled until" line, which sets it apart
        // from a plain failure.
        using var server = new LocalHttpServer(_ => new LocalHttpServer.Reply { Status = 429, RetryAfter = "120" });
        FirebaseRemote throttled = FetchFrom(server.Address());
        Assert.False(throttled.IsInit);
        Assert.Contains(Log(), l => l.StartsWith("I Fetch throttled until ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_server_that_stalls_the_body_times_out_as_a_whole_exchange()
    {
        // The headers arrive at once; the body never does. Only a time-out that covers the
        // body ends this fetch.
        using var server = new LocalHttpServer(_ => new LocalHttpServer.Reply { Body = """{"inter_from_level": 9}""", StallBody = true });
        FirebaseRemote remote = FetchFrom(server.Address(), timeoutSeconds: 0.3);
        Assert.False(remote.IsInit);
        // The body that never arrived says 9, so 2 can only be the built-in value.
        Assert.Equal(2, remote.GetInterFromLevel());
        Assert.Contains(Log(), l => l.Contains("no complete answer within 0.3 s", StringComparison.Ordinal));
    }

    // A service that answers from a table and can hold its fetch open.
    sealed class TableService(Dictionary<string, string> values, bool finish = true) : IRemoteConfigService
    {
        public Task SetDefaultsAsync(IDictionary<string, object> defaults) => Task.CompletedTask;

        /// <summary>
        /// With finish false, nobody else holds the completion source, so the task can never end.
        /// Info reports Pending to match.
        /// </summary>
        public Task FetchAsync(TimeSpan cacheExpiration) => finish ? Task.CompletedTask : new TaskCompletionSource().Task;

        public Task<bool> ActivateAsync() => Task.FromResult(true);

        public RemoteFetchInfo Info => new(finish ? LastFetchStatus.Success : LastFetchStatus.Pending, FetchFailureReason.Invalid, DateTime.UtcNow, default);

        public string GetValue(string key) => values.TryGetValue(key, out string? v) ? v : "";
    }

    [Fact]
    public void Until_the_fetch_ends_every_getter_answers_its_built_in_value()
    {
        // The table already holds 7 and "x", so the built-in answers below come from the
        // unfinished fetch and not from missing keys.
        var remote = new FirebaseRemote(new TableService(new() { ["inter_from_level"] = "7", ["test_config"] = "x" }, finish: false));
        remote.FetchDataAsync();
        Assert.False(remote.FetchDone);
        Assert.Equal(2, remote.GetInterFromLevel());
        Assert.Equal(30f, remote.GetTimeShowInter());
        Assert.Equal(30f, remote.GetTimeFirstInter());
        Assert.Equal("test_config", remote.GetTestString());
        Assert.Equal(0, remote.GetVersion());
        Assert.Equal(BuildSettings.Current.AppId, remote.GetAppID());
        // IsType demands exactly int: the cool-down default is stored as a whole number although
        // its getter returns a float.
        Assert.Equal(30, Assert.IsType<int>(remote.defaults["rmtcf_interCooldown"]));
    }

    /// <summary>
    /// A value that cannot be converted gives the defaults used below: 99, 1.5 and false. "5.0" is
    /// a float but no whole number, and "1" is both a number and true. 4294967301 is 2^32 + 5,
    /// hence the 5 its low bits would give.
    /// </summary>
    [Theory]
    [InlineData("5", 5, 5f, false)]
    [InlineData("-3", -3, -3f, false)]
    [InlineData("5.0", 99, 5f, false)]
    // Out of the 32-bit range a whole number is no value (its low bits would read 5).
    [InlineData("4294967301", 99, 4294967301f, false)]
    [InlineData("true", 99, 1.5f, true)]
    [InlineData("1", 1, 1f, true)]
    [InlineData("abc", 99, 1.5f, false)]
    [InlineData("", 99, 1.5f, false)]
    public async Task Typed_getters_convert_the_text_or_give_their_default(string text, int asInt, float asFloat, bool asBool)
    {
        var remote = new FirebaseRemote(new TableService(new() { ["k"] = text }));
        await remote.FetchDataAsync();
        // The table's tasks are already complete, so one Pump is enough here, where FetchFrom has
        // to repeat it.
        remote.Pump();
        Assert.True(remote.IsInit);
        Assert.Equal(asInt, remote.GetIntValue("k", 99));
        Assert.Equal(asFloat, remote.GetFloatValue("k", 1.5));
        Assert.Equal(asBool, remote.GetBooleanValue("k", false));
        // The text getter does no parsing, so "abc" comes back unchanged where the number getters
        // fall back.
        Assert.Equal(text, remote.GetStringValue("k", "fallback"));
    }
}
