/*
 * Checks who holds a picture's encoded body and its decoded pixels, when each is let go, and how
 * little of either reaches the managed heap. The ownership tests fetch from a LoopbackServer
 * through the fixture's web client and look at the request before and after it is disposed. The
 * allocation tests skip the network: they call the body reader or the decoder directly on the
 * test's own thread and compare the thread's allocation counter before and after.
 */
using System.Text;
using PageLife.TestSupport;
using SkiaSharp;

namespace PageLife.Engine.Tests;

/// <summary>A picture's body and pixels live outside the managed heap, owned by the request and the picture, and freed by them.</summary>
public sealed class PictureBodyTests : IAsyncDisposable
{
    private readonly RuntimeFixture fixture = new();
    private readonly LoopbackServer server = new();

    /// <summary>
    /// The scene is empty because these tests need only frames, in which finished requests are
    /// published.
    /// </summary>
    public PictureBodyTests() => fixture.Load(_ => { });

    public async ValueTask DisposeAsync()
    {
        // The server goes first, while the client that may still be connected to it exists.
        await server.DisposeAsync();
        fixture.Dispose();
    }

    /// <summary>
    /// The name picks the way the body is sent: only "chunked" leaves out the length. The flag says
    /// whether the body is a real PNG or HTML text under a picture's content type.
    /// </summary>
    public static TheoryData<string, bool> Bodies => new()
    {
        { "announced", true },
        { "chunked", true },
        { "no picture", false },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void A_picture_requests_body_goes_once_decoded_and_one_that_is_no_picture_is_held_until_the_request_is_disposed(string name, bool isPicture)
    {
        var body = isPicture ? TestPictures.Png(64, 48) : Encoding.UTF8.GetBytes("<html>not found</html>");
        server.Map("/a.png", name == "chunked" ? Reply.Bytes(body, "image/png").Chunked() : Reply.Bytes(body, "image/png"));

        var request = fixture.Web.GetPicture(server.Url("/a.png"));
        fixture.Until(() => request.IsDone);

        Assert.Equal(isPicture, request.Picture is not null);
        if (isPicture)
        {
            // Decoded, the body has nothing more to give: pictures arriving together keep only their pixels.
            Assert.Null(request.LentBody);
            Assert.Empty(request.Bytes);
            request.Picture!.Release();
            request.Dispose();
            return;
        }
        // Taken before the request is disposed, because LentBody is null afterwards and the
        // buffer's own state could no longer be checked.
        var lent = request.LentBody;
        Assert.NotNull(lent);
        Assert.False(lent.IsClosed);
        Assert.Equal(body, request.Bytes);

        request.Dispose();
        Assert.Null(request.LentBody);
        Assert.True(lent.IsClosed);
        // A closed buffer refuses a new hold, so a late reader gets an exception instead of freed
        // memory.
        Assert.Throws<ObjectDisposedException>(() => lent.Hold());
        Assert.Empty(request.Bytes);
    }

    [Fact]
    public async Task A_picture_request_disposed_while_its_picture_decodes_keeps_neither_body_nor_picture()
    {
        server.Map("/a.png", Reply.Bytes(TestPictures.Png(64, 48), "image/png"));
        var budget = new PictureBudget(1L << 20, 4L << 20);
        using var decoder = new GatedDecoder(budget);

        var request = fixture.Web.Get(server.Url("/a.png"), decoder);
        // Waiting for the decoder to report that it has begun makes the disposal land in the
        // middle of the decode, not before it.
        Assert.True(decoder.Started.Wait(TimeSpan.FromSeconds(10)));
        request.Dispose();
        decoder.Go.Release();
        // Completion ends even for a disposed request. The two frames after it give the client the
        // chance to publish the result, which it must not do.
        await request.Completion.WaitAsync(TimeSpan.FromSeconds(10));
        fixture.Frames(2);

        Assert.False(request.IsDone);
        Assert.Null(request.LentBody);
        Assert.Null(request.Picture);
        // The picture it decoded was released, so it no longer counts against the budget.
        Assert.Equal(0, budget.InUse);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reading_a_body_allocates_nothing_of_its_size_on_the_managed_heap(bool announced)
    {
        // The first read takes the one-time allocations of code that runs for the first time, so
        // that the measured second read shows only its own.
        var body = Noise(1 << 20);
        Read(body, announced).Dispose();

        var before = GC.GetAllocatedBytesForCurrentThread();
        using var read = Read(body, announced);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(read.Span.SequenceEqual(body));
        // An announced body goes straight into native memory; one without a length passes through small pieces.
        Assert.True(announced ? allocated < 16 * 1024 : allocated < 2 * body.Length, $"{allocated} bytes allocated");
    }

    [Theory]
    [InlineData(SKEncodedImageFormat.Png)]
    [InlineData(SKEncodedImageFormat.Jpeg)]
    public void Decoding_a_picture_of_content_allocates_nothing_large_on_the_managed_heap(SKEncodedImageFormat format)
    {
        // A first decode again absorbs one-time allocations. The 1920x1080 picture is fitted into
        // 540x960 by its width: 540 / 1920 = 0.28125, and 1080 times that is 303.75, hence 304
        // rows.
        var encoded = NoisePicture(1920, 1080, format);
        var decoder = new PictureDecoder(540, 960, new PictureBudget(48L << 20, 256L << 20));
        ((Picture)decoder.DecodeSpan(encoded, "first")).Release();

        var before = GC.GetAllocatedBytesForCurrentThread();
        var picture = (Picture)decoder.DecodeSpan(encoded, "second");
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal((540, 304), (picture.Width, picture.Height));
        Assert.True(picture.HoldsNativePixels);
        // 540 x 304 is 164,160 pixels, so even one byte for each would break the 64 KiB limit if
        // the pixels were managed.
        Assert.True(allocated < 64 * 1024, $"{allocated} bytes allocated for {picture.ByteCount} bytes of pixels");
        picture.Release();
        Assert.False(picture.HoldsNativePixels);
    }

    // A body in memory is read without waiting, so the whole read runs on the calling thread.
    private static NativeBuffer Read(byte[] body, bool announced)
    {
        var content = new ByteArrayContent(body);
        // ByteArrayContent works out its length by itself; setting the header to null is what
        // makes the body arrive unannounced.
        if (!announced)
            content.Headers.ContentLength = null;
        using var response = new HttpResponseMessage { Content = content };
        return ResponseBody.ReadNativeAsync(response, "test", ResponseKind.Picture, 32L << 20, null, CancellationToken.None).GetAwaiter().GetResult();
    }

    private static byte[] Noise(int length)
    {
        var bytes = new byte[length];
        // A fixed seed gives the same bytes in each run, so the allocation figures stay
        // comparable.
        new Random(7).NextBytes(bytes);
        return bytes;
    }

    // Noise does not compress, so the body is about as large as a photo's.
    private static byte[] NoisePicture(int width, int height, SKEncodedImageFormat format)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Opaque));
        var random = new Random(3);
        var pixels = bitmap.GetPixelSpan();
        random.NextBytes(pixels);
        using var data = bitmap.Encode(format, 80);
        return data.ToArray();
    }

    // Holds the decode of a lent body until the test lets it go.
    private sealed class GatedDecoder(PictureBudget budget) : IResponseDecoder, IDisposable
    {
        /// <summary>
        /// Released by the decoder when a decode begins. Both semaphores start at zero, so each
        /// side waits until the other has signalled.
        /// </summary>
        public SemaphoreSlim Started { get; } = new(0);

        public SemaphoreSlim Go { get; } = new(0);

        public ResponseKind Kind => ResponseKind.Picture;

        /// <summary>
        /// Tells the client that the body need not outlive the decode, as the decoded picture does
        /// not refer to it.
        /// </summary>
        public bool KeepsNoBody => true;

        public object Decode(byte[] body, string address) => DecodeSpan(body, address);

        public object DecodeSpan(ReadOnlySpan<byte> body, string address)
        {
            Started.Release();
            // The wait ends after ten seconds whether or not Go was released, so a failed test
            // does not block the decoding thread for good.
            Go.Wait(TimeSpan.FromSeconds(10));
            return Picture.Decode(body, budget);
        }

        public void Dispose()
        {
            Started.Dispose();
            Go.Dispose();
        }
    }
}
