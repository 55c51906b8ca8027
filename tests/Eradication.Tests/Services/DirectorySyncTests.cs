/*
 * Pins what DirectorySync.Flush reports through its bool: true for an existing folder only on
 * Linux, and false, without an exception, for a missing path or a plain file.
 */
using Eradication.Engine;

namespace Eradication.Tests.Services;

public class DirectorySyncTests
{
    [Fact]
    public void A_folder_can_be_flushed_on_linux_and_a_missing_one_is_refused_quietly()
    {
        using var dir = new TempFolder();
        Assert.Equal(OperatingSystem.IsLinux(), DirectorySync.Flush(dir.Path));
        Assert.False(DirectorySync.Flush(Path.Combine(dir.Path, "missing")));
        // A file is not a folder.
        File.WriteAllText(dir.File("f"), "");
        Assert.False(DirectorySync.Flush(dir.File("f")));
    }
}
