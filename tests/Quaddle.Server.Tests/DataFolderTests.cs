/*
 * Checks that a data folder open to group and others is narrowed to owner-only access, both when a
 * server starts on it and when an operator command opens it. The test widens the mode by hand
 * before each of the two and reads it back afterwards.
 */
using System.Runtime.Versioning;
using Quaddle.Server.Tests.Support;

namespace Quaddle.Server.Tests;

[UnsupportedOSPlatform("windows")]
public sealed class DataFolderTests
{
    /// <summary>
    /// Mode 775 in octal: others can list and enter the folder.
    /// </summary>
    private const UnixFileMode Shared = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
        | UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    [Fact]
    public async Task An_existing_data_folder_open_to_others_is_made_owner_only_at_start()
    {
        using var folder = new TempFolder();
        File.SetUnixFileMode(folder.Path, Shared);

        await using (var server = await TestServer.StartAsync(folder: folder))
        {
            Assert.Equal(OwnerOnly, File.GetUnixFileMode(folder.Path));
            // The mode could be changed, so the log must not complain about it too.
            Assert.DoesNotContain(server.Logs.Lines, line => line.Contains("open to other users", StringComparison.Ordinal));
        }

        // the operators' commands on the folder's own file open it too
        File.SetUnixFileMode(folder.Path, Shared);
        await OperatorCommands.ListCodesAsync(folder.Path, TextWriter.Null);
        Assert.Equal(OwnerOnly, File.GetUnixFileMode(folder.Path));
    }
}
