/*
 * Checks that InstallIdentity.Get keeps one identifier per file name in a folder, replaces it when
 * the stored text is damaged, and returns null when the folder cannot be created.
 */
namespace KiloDash.Game.Tests.Services;

public class InstallIdentityTests
{
    [Fact]
    public void An_identifier_is_made_once_kept_and_remade_only_when_damaged()
    {
        var dir = Directory.CreateTempSubdirectory("kilodash-id-").FullName;
        try
        {
            string first = InstallIdentity.Get(dir, "installation-id")!;
            Assert.Matches("^[0-9a-f]{32}$", first);
            // The second call must read the stored value; a fresh random one would differ.
            Assert.Equal(first, InstallIdentity.Get(dir, "installation-id"));
            Assert.NotEqual(first, InstallIdentity.Get(dir, "device-id"));

            // This text is not 32 lowercase hex digits, so it must be replaced and not handed back
            // as an identifier.
            File.WriteAllText(Path.Combine(dir, "installation-id"), "../../etc/passwd");
            string remade = InstallIdentity.Get(dir, "installation-id")!;
            Assert.Matches("^[0-9a-f]{32}$", remade);
            Assert.NotEqual(first, remade);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void An_unwritable_folder_gives_no_identifier()
    {
        var dir = Directory.CreateTempSubdirectory("kilodash-id-").FullName;
        try
        {
            string blocked = Path.Combine(dir, "file");
            File.WriteAllText(blocked, "");
            // A folder path that runs through a file can never be created.
            Assert.Null(InstallIdentity.Get(Path.Combine(blocked, "sub"), "installation-id"));
        }
        finally { Directory.Delete(dir, true); }
    }
}
