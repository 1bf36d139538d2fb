/*
 * Exercises the HTTP cache through a WebClient, with a loopback server on one side and a temporary
 * folder on the other. Most tests fetch an address, change the reply, the entry on disk or the
 * order of use, and fetch again. They then judge the result by FromCache, by the validators the
 * server received and by the files left in the folder. Server, folder and body belong to one test
 * instance, so no entry passes from one test to another, and Client opens the cache on that
 * folder.
 */
using PageLife.TestSupport;

namespace PageLife.Engine.Tests;

/// <summary>
/// The cache on disk: an unchanged body is asked for with its validators and taken from disk, a changed one replaces
/// it; no-store, short bodies and damaged entries are never served; the folder keeps to its capacity, least recently
/// used out first.
/// </summary>
public sealed class HttpCacheTests : IAsyncDisposable
{
    /// <summary>
    /// Whole seconds in UTC, because an HTTP date carries nothing finer and a fraction would be
    /// lost on the way.
    /// </summary>
    private static readonly DateTimeOffset Monday = new(2026, 12, 28, 9, 30, 0, TimeSpan.Zero);
    private readonly LoopbackServer server = new();
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("pagelife-cache-");
    /// <summary>
    /// The cast keeps the low eight bits, so i = 37 gives 259 and is stored as 3. Neighbouring
    /// bytes always differ, which lets a shifted body show.
    /// </summary>
    private readonly byte[] body = Enumerable.Range(0, 50_000).Select(i => (byte)(i * 7)).ToArray();

    public async ValueTask DisposeAsync()
    {
        await server.DisposeAsync();
        folder.Delete(recursive: true);
    }

    [Theory]
    [InlineData("an entity tag")]
    [InlineData("a last-modified date")]
    [InlineData("both")]
    public async Task A_second_request_asks_with_the_validators_and_takes_the_unchanged_body_from_disk(string validators)
    {
        // Each single-validator case passes null for the other one, and "both" matches neither
        // test, so it sends the tag and the date together.
        var reply = Reply.Bytes(body).Validated(validators == "a last-modified date" ? null : "\"v1\"", validators == "an entity tag" ? null : Monday);
        server.Map("/b.bundle", reply);
        using var client = Client();

        var first = await client.FetchAsync(server.Url("/b.bundle"), ResponseKind.Bundle);
        var afterFirst = client.ReceivedBytes;
        var second = await client.FetchAsync(server.Url("/b.bundle"), ResponseKind.Bundle);

        Assert.Equal((true, false), (first.Succeeded, first.FromCache));
        // The caller sees status 200 for a body taken from disk, just as for one that was sent.
        Assert.Equal((true, true, 200), (second.Succeeded, second.FromCache, second.StatusCode));
        Assert.Equal(body, second.Bytes);
        Assert.Equal(afterFirst, client.ReceivedBytes);
        // Two requests but one body's worth of bytes: the second answer carried none.
        Assert.Equal(body.Length, server.BodyBytesSent);
        // Index 1 is the second request, the one made when an entry was already on disk.
        var asked = server.RequestHeaders[1];
        Assert.Equal(validators != "a last-modified date", asked.IfNoneMatch.Count > 0);
        Assert.Equal(validators != "an entity tag", asked.IfModifiedSince.Count > 0);
    }

    [Fact]
    public async Task A_picture_taken_from_the_cache_is_decoded_as_one_from_the_server()
    {
        var png = TestPictures.Png(9, 5);
        server.Map("/p.png", Reply.Bytes(png, "image/png").Validated("\"p\""));
        using var client = Client();

        await client.FetchAsync(server.Url("/p.png"), PictureDecoder.Instance);
        var again = await client.FetchAsync(server.Url("/p.png"), PictureDecoder.Instance);

        Assert.True(again.FromCache);
        // The sides differ, so a swapped width and height would not pass.
        Assert.Equal((9, 5), (again.Picture!.Width, again.Picture.Height));
        again.Picture.Release();
    }

    [Fact]
    public async Task A_changed_body_replaces_the_kept_one()
    {
        var version = 1;
        // The reply is made anew for each request, so raising version changes the body and its tag
        // together: {"v": 1} goes with "1", {"v": 2} with "2".
        server.Map("/c.json", () => Reply.Json($"{{\"v\": {version}}}").Validated($"\"{version}\""));
        using var client = Client();

        await client.FetchAsync(server.Url("/c.json"), ResponseKind.Catalogue);
        version = 2;
        var changed = await client.FetchAsync(server.Url("/c.json"), ResponseKind.Catalogue);
        // The second fetch proves that the new body was delivered; only this third one proves that
        // it also took the old one's place on disk.
        var again = await client.FetchAsync(server.Url("/c.json"), ResponseKind.Catalogue);

        Assert.Equal(("{\"v\": 2}", false), (changed.Text, changed.FromCache));
        Assert.Equal(("{\"v\": 2}", true), (again.Text, again.FromCache));
    }

    /// <summary>
    /// Each row lacks one condition for keeping. The first has a validator but forbids storing, the
    /// second has nothing to ask again with, and the third announces itself properly but breaks off
    /// after 100 of its 5000 bytes.
    /// </summary>
    public static TheoryData<string, Reply> NeverKept => new()
    {
        { "no-store", Reply.Json("{}").Validated("\"x\"") with { CacheControl = "no-store" } },
        { "no validator", Reply.Json("{}") },
        { "cut short", Reply.Json(new string(' ', 5000)).Validated("\"x\"").Truncated(100) },
    };

    [Theory]
    [MemberData(nameof(NeverKept))]
    public async Task A_body_that_may_not_be_kept_or_is_not_whole_is_fetched_again_in_full(string what, Reply reply)
    {
        server.Map("/c.json", reply);
        using var client = Client();

        await client.FetchAsync(server.Url("/c.json"), ResponseKind.Catalogue);
        var again = await client.FetchAsync(server.Url("/c.json"), ResponseKind.Catalogue);

        Assert.False(again.FromCache, what);
        Assert.Empty(folder.GetFiles("*.entry"));
        // The last request carries no tag, since there was no entry to take one from.
        Assert.Equal(0, server.RequestHeaders[^1].IfNoneMatch.Count);
    }

    [Theory]
    [InlineData("a byte of the body changed")]
    [InlineData("the body cut short")]
    [InlineData("the header broken")]
    [InlineData("another address's entry")]
    public async Task A_damaged_entry_is_never_served_and_the_body_is_fetched_again(string damage)
    {
        server.Map("/b.bundle", Reply.Bytes(body).Validated("\"v1\""));
        // It has the same tag as /b.bundle, so the tag cannot tell the two entries apart; a
        // swapped entry has to be recognised by its address.
        server.Map("/other.bundle", Reply.Bytes([1, 2, 3]).Validated("\"v1\""));
        using var client = Client();
        await client.FetchAsync(server.Url("/b.bundle"), ResponseKind.Bundle);
        var entry = Assert.Single(folder.GetFiles("*.entry"));
        var bytes = File.ReadAllBytes(entry.FullName);
        switch (damage)
        {
            case "a byte of the body changed":
                // Inverting the bits of one byte leaves the file's length as it was, so a check of
                // the length alone would not notice.
                bytes[^10] ^= 0xff;
                File.WriteAllBytes(entry.FullName, bytes);
                break;
            case "the body cut short":
                File.WriteAllBytes(entry.FullName, bytes[..^10]);
                break;
            case "the header broken":
                // The old content follows whole after the garbage, so a reader that searched ahead
                // for a valid header could still find one.
                File.WriteAllBytes(entry.FullName, [.. "garbage\n\n"u8, .. bytes]);
                break;
            default:
                await client.FetchAsync(server.Url("/other.bundle"), ResponseKind.Bundle);
                // Two entries exist by now, and the one with another name belongs to
                // /other.bundle. Copied over the first, it is a well-formed entry in the wrong
                // place.
                var other = folder.GetFiles("*.entry").Single(f => f.Name != entry.Name);
                File.Copy(other.FullName, entry.FullName, overwrite: true);
                break;
        }

        var again = await client.FetchAsync(server.Url("/b.bundle"), ResponseKind.Bundle);

        Assert.True(again.Succeeded, again.Cause);
        Assert.Equal(body, again.Bytes);
        Assert.False(again.FromCache);
        // One more fetch shows that the damaged file was replaced and not merely passed over.
        var kept = await client.FetchAsync(server.Url("/b.bundle"), ResponseKind.Bundle);
        Assert.True(kept.FromCache, "the entry fetched again is kept anew");
    }

    [Fact]
    public async Task Past_its_capacity_the_least_recently_used_entry_goes_first()
    {
        foreach (var name in new[] { "a", "b", "c" })
            server.Map($"/{name}", Reply.Bytes(body).Validated($"\"{name}\""));
        // Room for two bodies with 8 KiB each for what surrounds them, and 1000 bytes to spare: 2
        // * (50000 + 8192) + 1000 = 117384. Three bodies alone are 150000, so storing the third
        // must push one out.
        using var client = Client(capacity: 2 * (body.Length + 8 * 1024) + 1000);

        await client.FetchAsync(server.Url("/a"), ResponseKind.Bundle);
        await client.FetchAsync(server.Url("/b"), ResponseKind.Bundle);
        // a is used again, so b is now the one used least recently.
        Assert.True((await client.FetchAsync(server.Url("/a"), ResponseKind.Bundle)).FromCache);
        await client.FetchAsync(server.Url("/c"), ResponseKind.Bundle);

        // The entries expected to remain are asked for before b, because fetching b stores it
        // again and may push out one of them.
        Assert.True((await client.FetchAsync(server.Url("/a"), ResponseKind.Bundle)).FromCache);
        Assert.True((await client.FetchAsync(server.Url("/c"), ResponseKind.Bundle)).FromCache);
        Assert.False((await client.FetchAsync(server.Url("/b"), ResponseKind.Bundle)).FromCache);
        Assert.InRange(client.Options.Cache!.StoredBytes, 1, client.Options.Cache.Capacity);
    }

    [Fact]
    public async Task Entries_are_written_through_new_files_in_the_cache_folder_and_a_link_planted_there_is_no_entry()
    {
        server.Map("/b.bundle", Reply.Bytes(body).Validated("\"v1\""));
        using var client = Client();
        await client.FetchAsync(server.Url("/b.bundle"), ResponseKind.Bundle);
        // No name pattern is given here, so a temporary file left behind by the writing would fail
        // the test.
        var entry = Assert.Single(folder.GetFiles());
        Assert.EndsWith(".entry", entry.Name);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(entry.FullName));

        var elsewhere = Path.Combine(folder.FullName, "elsewhere");
        // The copy is an intact entry, so the link leads to valid content and can be refused only
        // for being a link.
        File.Copy(entry.FullName, elsewhere);
        entry.Delete();
        File.CreateSymbolicLink(entry.FullName, elsewhere);
        var again = await client.FetchAsync(server.Url("/b.bundle"), ResponseKind.Bundle);

        Assert.False(again.FromCache);
        Assert.Equal(0, server.RequestHeaders[^1].IfNoneMatch.Count);
    }

    [Fact]
    public void The_default_folder_is_the_xdg_cache_folder_s()
    {
        // The variable belongs to the whole process, so the finally block puts the old value back
        // even when an assertion fails; a null there removes it again.
        var before = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_CACHE_HOME", "/var/tmp/xdg");
            Assert.Equal("/var/tmp/xdg/pagelife/http", HttpCache.DefaultFolder());
            // A relative path does not count, so the folder falls back to .cache under the user's
            // home.
            Environment.SetEnvironmentVariable("XDG_CACHE_HOME", "relative/is/ignored");
            Assert.Equal(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache", "pagelife", "http"), HttpCache.DefaultFolder());
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_CACHE_HOME", before);
        }
    }

    private WebClient Client(long capacity = HttpCache.DefaultCapacity) =>
        new(WebClientOptions.Default with { Cache = new HttpCache(folder.FullName, capacity) });
}
