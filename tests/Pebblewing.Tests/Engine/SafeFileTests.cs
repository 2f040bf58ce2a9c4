/*
 * Checks how SafeFile reads a path and sets damaged files aside, using real files, pipes and links
 * in a temporary folder. The read tests put one kind of thing at a path and compare the returned
 * status, plus the text where decoding succeeds. The set-aside tests call SetAside and then look
 * at the folder itself. xUnit makes a new instance for each test, so each has its own folder.
 */
using System.Diagnostics;
using Pebblewing.Engine.Storage;

namespace Pebblewing.Tests.Engine;

public sealed class SafeFileTests : IDisposable
{
    private readonly string _Folder = Directory.CreateTempSubdirectory("pebblewing-safefile-").FullName;

    public void Dispose() => Directory.Delete(_Folder, recursive: true);

    private string PathOf(string name) => Path.Combine(_Folder, name);

    /// <summary>
    /// Both Ok rows must give "{}", so a leading UTF-8 byte order mark is dropped from the text.
    /// 0xFF can occur nowhere in UTF-8, and ED A0 80 would encode the lone surrogate U+D800, which
    /// strict decoding rejects.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x7B, 0x7D }, SafeReadStatus.Ok)]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, 0x7B, 0x7D }, SafeReadStatus.Ok)]
    [InlineData(new byte[] { 0x22, 0xFF, 0x22 }, SafeReadStatus.BadEncoding)]
    [InlineData(new byte[] { 0xED, 0xA0, 0x80 }, SafeReadStatus.BadEncoding)]
    public void Text_is_decoded_strictly(byte[] content, SafeReadStatus expected)
    {
        File.WriteAllBytes(PathOf("f"), content);
        var result = SafeFile.ReadText(PathOf("f"));
        Assert.Equal(expected, result.Status);
        if (expected == SafeReadStatus.Ok)
        {
            Assert.Equal("{}", result.Text);
        }
    }

    [Fact]
    public void Missing_folder_and_oversized_files_are_told_apart()
    {
        Assert.Equal(SafeReadStatus.Missing, SafeFile.ReadBytes(PathOf("none")).Status);
        Directory.CreateDirectory(PathOf("dir"));
        Assert.Equal(SafeReadStatus.NotARegularFile, SafeFile.ReadBytes(PathOf("dir")).Status);
        File.WriteAllBytes(PathOf("big"), new byte[101]);
        // The limit is inclusive: 101 bytes fail against 100 and pass against 101.
        Assert.Equal(SafeReadStatus.TooLarge, SafeFile.ReadBytes(PathOf("big"), maxBytes: 100).Status);
        Assert.True(SafeFile.ReadBytes(PathOf("big"), maxBytes: 101).Ok);
    }

    [Fact]
    public void Pipes_and_devices_are_refused_without_opening_them()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        using (var mkfifo = Process.Start("mkfifo", PathOf("pipe")))
        {
            mkfifo.WaitForExit();
        }
        // Reading /dev/zero never reaches an end, and opening a pipe without a writer blocks, so a
        // lost check would show as a hang here, not as a failed assertion.
        File.CreateSymbolicLink(PathOf("zero"), "/dev/zero");
        File.CreateSymbolicLink(PathOf("dangling"), PathOf("nothing-here"));
        Assert.Equal(SafeReadStatus.NotARegularFile, SafeFile.ReadBytes(PathOf("pipe")).Status);
        Assert.Equal(SafeReadStatus.NotARegularFile, SafeFile.ReadBytes(PathOf("zero")).Status);
        Assert.NotEqual(SafeReadStatus.Ok, SafeFile.ReadBytes(PathOf("dangling")).Status);
        File.WriteAllText(PathOf("real"), "x");
        File.CreateSymbolicLink(PathOf("link"), PathOf("real"));
        Assert.Equal("x", SafeFile.ReadText(PathOf("link")).Text);
    }

    [Fact]
    public void Set_aside_copies_rotate_and_stay_bounded()
    {
        var path = PathOf("save");
        // With N as MaxDamagedCopies, this writes v0 to v(N+2). The newest N stay, so name 1 holds
        // v(N+2) and name N holds v3.
        for (var i = 0; i < SafeFile.MaxDamagedCopies + 3; i++)
        {
            File.WriteAllText(path, "v" + i);
            Assert.Equal(SafeFile.AsideName(path, 1), SafeFile.SetAside(path));
            Assert.True(File.Exists(path), "a copy leaves the file in place");
        }
        var kept = Directory.GetFiles(_Folder, "save.damaged*");
        Assert.Equal(SafeFile.MaxDamagedCopies, kept.Length);
        Assert.Equal("v" + (SafeFile.MaxDamagedCopies + 2), File.ReadAllText(SafeFile.AsideName(path, 1)));
        Assert.Equal("v3", File.ReadAllText(SafeFile.AsideName(path, SafeFile.MaxDamagedCopies)));
    }

    [Fact]
    public void A_pipe_is_moved_aside_not_read()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        using (var mkfifo = Process.Start("mkfifo", PathOf("pipe")))
        {
            mkfifo.WaitForExit();
        }
        // Copying would mean reading the pipe, so it is renamed: the old path is empty afterwards,
        // unlike for an ordinary file, which stays in place.
        Assert.NotNull(SafeFile.SetAside(PathOf("pipe")));
        Assert.False(File.Exists(PathOf("pipe")));
        Assert.False(SafeFile.IsRegularFile(SafeFile.AsideName(PathOf("pipe"), 1)));
    }
}
