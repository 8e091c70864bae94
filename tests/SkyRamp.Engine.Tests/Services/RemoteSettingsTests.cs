/*
 * Tests the remote settings store, which takes a flat JSON object from text, a file or an HTTP
 * server and answers typed reads with a caller's default. LoadJson and FetchAsync report trouble
 * as an error text, with null for success, whereas LoadFile returns a bool and logs the reason.
 * TinyServer plays the server on the local machine, and a good answer is also written to a cache
 * file that LoadFile can read at the next start. A refused answer must change neither the values
 * held nor the cache.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace SkyRamp.Engine.Tests;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Services;
using SkyRamp.Tests.Support;

public sealed class RemoteSettingsTests : EngineTest
{
    private static byte[] B(string s) => Encoding.UTF8.GetBytes(s);

    [Fact]
    public void Values_read_by_type_with_defaults()
    {
        var store = new RemoteSettingsStore();
        // Null means the text was taken; the nested object does not fail the load, it is only left
        // out as a key.
        Assert.Null(store.LoadJson("""{"AdsSequence": "3,3,3,3", "AdsAmount": 2, "Half": 1.5, "Nested": {"a": 1}}""", "t"));
        Assert.Equal("3,3,3,3", store.GetString("AdsSequence", "d"));
        Assert.Equal(2, store.GetInt("AdsAmount", 0));
        Assert.Equal(7, store.GetInt("Missing", 7));
        Assert.Equal(0, store.GetInt("AdsSequence", 0));   // a string read as an int gives the default
        // 1.5 is not rounded or cut to an int: the caller's 9 comes back.
        Assert.Equal(9, store.GetInt("Half", 9));
        Assert.False(store.HasKey("Nested"));
        Assert.True(Log.Contains("remote setting 'AdsSequence' is not an int", LogLevel.Warning));
    }

    [Theory]
    [InlineData("""{"AdsAmount": 1}""", true, 1)]
    [InlineData("""{"AdsAmount": 1""", false, 0)]
    [InlineData("""[1, 2]""", false, 0)]
    public void From_a_file(string content, bool taken, int amount)
    {
        var dir = Directory.CreateTempSubdirectory("skyramp-remote").FullName;
        try
        {
            var path = Path.Combine(dir, RemoteSettings.FileName);
            File.WriteAllText(path, content);
            var store = new RemoteSettingsStore();
            Assert.Equal(taken, store.LoadFile(path));
            Assert.Equal(amount, store.GetInt("AdsAmount", 0));
            // The error log and the result must be exact opposites, so a file that was taken logs
            // no error.
            Assert.Equal(!taken, Log.Contains("defaults apply", LogLevel.Error));
            Assert.True(File.Exists(path));   // a broken file is left for the maker to see
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_missing_or_oversized_file_gives_defaults()
    {
        var dir = Directory.CreateTempSubdirectory("skyramp-remote").FullName;
        try
        {
            var store = new RemoteSettingsStore();
            Assert.False(store.LoadFile(Path.Combine(dir, "none.json")));
            var big = Path.Combine(dir, RemoteSettings.FileName);
            // Valid JSON of a little over 5,000 bytes, so the 1,000 byte cap is the only ground
            // for refusing it.
            File.WriteAllText(big, "{\"AdsAmount\": 1, \"pad\": \"" + new string('x', 5000) + "\"}");
            Assert.False(store.LoadFile(big, maxBytes: 1000));
            Assert.Equal(0, store.GetInt("AdsAmount", 0));
            Assert.True(Log.Contains("more than 1000", LogLevel.Error));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public async Task From_a_server_and_kept_for_the_next_start()
    {
        using var server = new TinyServer(200, B("""{"AdsSequence": "1,1,1,1", "AdsAmount": 1}"""));
        var dir = Directory.CreateTempSubdirectory("skyramp-remote").FullName;
        try
        {
            var cache = Path.Combine(dir, RemoteSettings.FileName);
            var store = new RemoteSettingsStore();
            Assert.Null(await store.FetchAsync(server.Url, Hang.Bound, 4096, cache));
            Assert.Equal("1,1,1,1", store.GetString("AdsSequence", ""));
            var next = new RemoteSettingsStore();
            // A second store that never spoke to the server proves the values came from the cache
            // file.
            Assert.True(next.LoadFile(cache));
            Assert.Equal(1, next.GetInt("AdsAmount", 0));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Each row gives status, body, whether the length is announced, and the expected part of the
    /// error. The last two rows send the same body of over 9,000 bytes against a limit of 4,096,
    /// once with its length and once without, so the limit must also hold when no header gives the
    /// size away.
    /// </summary>
    public static TheoryData<int, string, bool, string> BadAnswers => new()
    {
        { 200, "{\"AdsAmount\": ", true, "malformed JSON" },
        { 500, "{\"AdsAmount\": 1}", true, "answered 500" },
        { 200, "{\"AdsAmount\": 1, \"pad\": \"" + new string('x', 9000) + "\"}", true, "more than the limit" },
        { 200, "{\"AdsAmount\": 1, \"pad\": \"" + new string('x', 9000) + "\"}", false, "more than the limit" },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public async Task A_bad_answer_leaves_the_values_as_they_were(int status, string body, bool sendLength, string reason)
    {
        using var server = new TinyServer(status, B(body), sendLength);
        var dir = Directory.CreateTempSubdirectory("skyramp-remote").FullName;
        try
        {
            var cache = Path.Combine(dir, RemoteSettings.FileName);
            var store = new RemoteSettingsStore();
            Assert.Null(store.LoadJson("""{"AdsAmount": 3}""", "earlier"));
            var error = await store.FetchAsync(server.Url, Hang.Bound, 4096, cache);
            Assert.NotNull(error);
            Assert.Contains(reason, error);
            // The earlier value is 3 and the bad bodies say 1, so an answer applied even in part
            // would show here.
            Assert.Equal(3, store.GetInt("AdsAmount", 0));
            Assert.False(File.Exists(cache));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public async Task A_server_that_does_not_answer_in_time_or_at_all_is_an_error_text()
    {
        // This server never answers, so only the 300 ms time-out can end the call.
        using var slow = new TinyServer(200, B("{}"), never: true);
        var store = new RemoteSettingsStore();
        var late = await store.FetchAsync(slow.Url, TimeSpan.FromMilliseconds(300));
        Assert.Contains("did not answer within", late);

        var port = new TcpListener(IPAddress.Loopback, 0);
        port.Start();
        // Binding to port 0 lets the system pick a free port; after Stop nothing listens there, so
        // the connection is refused rather than left to time out.
        int free = ((IPEndPoint)port.LocalEndpoint).Port;
        port.Stop();
        var refused = await store.FetchAsync($"http://127.0.0.1:{free}/x", Hang.Bound);
        Assert.Contains("could not be reached", refused);
        // The scheme is checked and reported as an error text too, so a file address does not read
        // a local file.
        Assert.Contains("is not an http or https address", await store.FetchAsync("file:///etc/passwd", TimeSpan.FromSeconds(1)));
    }
}
