/*
 * Checks how InputFile treats paths that may not be what their names claim. HostileFiles makes
 * pipes, devices, sockets, links and sparse files, and removes them on Dispose. The tests go
 * through the ways in, reading, checking, holding open and asking for the fault, and compare the
 * messages exactly, with the InputKind supplying the noun and the size limit.
 */
using PageLife.Engine;
using PageLife.TestSupport;

namespace PageLife.Engine.Tests;

public sealed class InputFileTests : IDisposable
{
    private readonly HostileFiles files = new();

    public static TheoryData<string, string> Refused => new()
    {
        { "pipe", "is a named pipe, not a regular file" },
        { "zero", "is a device, not a regular file" },
        { "folder", "is a folder, not a regular file" },
        { "socket", "is a socket, not a regular file" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void What_is_no_regular_file_is_refused_by_name_before_it_is_read(string kind, string says)
    {
        var path = files.Make(kind, "page.png");

        // Reading a pipe without a writer would block and a zero device never ends, so a refusal
        // that came after the first read would hang here instead of failing.
        var read = Assert.Throws<InputFileException>(() => InputFile.ReadAllBytes(path, InputKind.PageImage));
        var checkedOnly = Assert.Throws<InputFileException>(() => InputFile.Check(path, InputKind.VideoFile));

        Assert.Equal($"The page image {path} {says}.", read.Message);
        Assert.Equal($"The video file {path} {says}.", checkedOnly.Message);
        Assert.Equal(path, read.Path);
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("zero")]
    [InlineData("link")]
    public void A_held_file_is_read_by_its_open_name_after_its_path_was_swapped(string swap)
    {
        var path = files.File("clip.mp4", "the file that was checked"u8.ToArray());
        // The file must be held before the swap below; from then on the path and the held file are
        // two different things.
        using var held = InputFile.Hold(path, InputKind.VideoFile);

        File.Delete(path);
        var other = swap switch
        {
            "pipe" => files.Pipe("clip.mp4"),
            "zero" => files.LinkTo("/dev/zero", "clip.mp4"),
            _ => files.LinkTo(files.File("elsewhere.txt", "another file"u8.ToArray()), "clip.mp4"),
        };

        // Makes sure the replacement really sits at the checked path, as otherwise the reads below
        // would prove nothing.
        Assert.Equal(path, other);
        Assert.NotEqual(path, held.OpenName);
        Assert.Equal("the file that was checked", File.ReadAllText(held.OpenName));
        // The stream still gives the whole text, so the read through OpenName did not move its
        // position.
        Assert.Equal("the file that was checked", new StreamReader(held.Stream).ReadToEnd());
    }

    [Fact]
    public void A_file_over_its_kinds_limit_is_refused_before_it_is_read()
    {
        // One byte over the limit, 8388608 + 1 = 8388609, tests the edge itself, and a sparse file
        // has that length without the data being written.
        var path = files.Sparse("big.json", InputKind.Catalogue.MaxBytes + 1);

        var e = Assert.Throws<InputFileException>(() => InputFile.ReadAllText(path, InputKind.Catalogue));

        Assert.Equal($"The catalogue {path} is 8388609 bytes, more than the 8 MiB (8388608 bytes) the app reads of a catalogue.", e.Message);
    }

    [Fact]
    public void A_regular_file_and_a_link_to_one_are_read_whole()
    {
        var bytes = Enumerable.Range(0, 100_000).Select(i => (byte)i).ToArray();
        var path = files.File("page.png", bytes);
        var link = files.LinkTo(path, "link.png");

        Assert.Equal(bytes, InputFile.ReadAllBytes(path, InputKind.PageImage));
        Assert.Equal(bytes, InputFile.ReadAllBytes(link, InputKind.PageImage));
        Assert.Null(InputFile.Fault(link, InputKind.PageImage));
        // The first three bytes are the UTF-8 byte order mark, which must not reach the text, as a
        // JSON parser could trip over it.
        Assert.Equal("{}", InputFile.ReadAllText(files.File("c.json", [0xEF, 0xBB, 0xBF, (byte)'{', (byte)'}']), InputKind.Catalogue));
    }

    [Fact]
    public void A_missing_or_unnamed_file_says_so()
    {
        var missing = files.Path("none.png");

        Assert.Equal($"The page image {missing} does not exist.", InputFile.Fault(missing, InputKind.PageImage));
        Assert.Equal("The page image \"\" is no file name.", InputFile.Fault("", InputKind.PageImage));
    }

    public void Dispose() => files.Dispose();
}
