/*
 * Runs AtomicFile.WriteAllText on real files and checks three outcomes: the target replaced, the
 * replacement failing, and the write refused while Platform.DataReadOnly is set. The tests aim at
 * record.json in a temporary folder, then look both at what the target holds and at any *.tmp file
 * beside it. xUnit builds a new instance for each test, so the constructor and Dispose give it a
 * folder of its own.
 */
namespace Engine.Tests;

/// <summary>A file is written whole or not at all, and a failed write leaves nothing of its own behind.</summary>
public class AtomicFileTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "atomic-" + Guid.NewGuid().ToString("N"));

    public AtomicFileTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // The flag is static, so left on it would carry over into the tests that run next.
        Platform.DataReadOnly = false;
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    string[] Leftovers() => Directory.GetFiles(dir, "*.tmp");

    [Fact]
    public void A_write_replaces_the_old_file_whole_and_leaves_no_temporary_file()
    {
        var path = Path.Combine(dir, "record.json");
        File.WriteAllText(path, "old and longer than the new text");
        AtomicFile.WriteAllText(path, "new");
        Assert.Equal("new", File.ReadAllText(path));
        Assert.Empty(Leftovers());
    }

    [Fact]
    public void A_write_that_cannot_replace_its_target_throws_and_removes_its_temporary_file()
    {
        // A folder where the file should be: the temporary file is written, the rename fails.
        var path = Path.Combine(dir, "record.json");
        Directory.CreateDirectory(path);
        File.WriteAllText(Path.Combine(path, "inside.txt"), "kept");
        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllText(path, "new"));
        Assert.Empty(Leftovers());
        Assert.Equal("kept", File.ReadAllText(Path.Combine(path, "inside.txt")));
    }

    [Fact]
    public void A_read_only_data_folder_writes_nothing_and_keeps_the_old_file()
    {
        var path = Path.Combine(dir, "record.json");
        File.WriteAllText(path, "old");
        Platform.DataReadOnly = true;
        // Throws accepts exactly IOException, while ThrowsAny in the rename test also takes types
        // derived from it.
        Assert.Throws<IOException>(() => AtomicFile.WriteAllText(path, "new"));
        Assert.Equal("old", File.ReadAllText(path));
        Assert.Empty(Leftovers());
    }
}
