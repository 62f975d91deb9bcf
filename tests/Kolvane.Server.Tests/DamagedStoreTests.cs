/*
 * Builds data files that are broken in different ways and checks that opening one fails with an
 * error naming the file, while its bytes stay the same. The damage cases call the store directly,
 * one test starts the whole server program, and one opens a sound file to show that the check does
 * not reject good data. Each test works in its own random temp folder. Pooled SQLite connections
 * must be cleared before the file is inspected or deleted.
 */
using Kolvane.Server.Game;
using Kolvane.Server.Store;
using Microsoft.Data.Sqlite;

namespace Kolvane.Server.Tests;

/// <summary>A damaged data file stops the start with a clear message and is never changed or replaced.</summary>
public sealed class DamagedStoreTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "kolvane-tests", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// This property hides System.IO.File inside the class, which is why calls to that type are
    /// written out in full.
    /// </summary>
    private string File => Path.Combine(folder, "store.db");

    public void Dispose()
    {
        // Pooled connections keep the file open after the store is disposed, and on Windows an
        // open file blocks the deletion.
        SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
    }

    private async Task MakeStoreWithRowsAsync()
    {
        using (var s = new SqliteStore(File))
        {
            for (var i = 0; i < 200; i++)
            {
                // The names alone come to 13,890 bytes, more than three pages of 4096, so the file
                // has pages beyond the schema page to damage.
                await s.InsertUserAsync(new UserRecord { Username = "Player " + i + new string('x', 60), CreatedAt = DateTimeOffset.UnixEpoch });
            }
        }
        SqliteConnection.ClearAllPools();
        // Rows still waiting in the write-ahead log would be missing from the main file, and the
        // damage is done to the main file only.
        Assert.False(System.IO.File.Exists(File + "-wal") && new FileInfo(File + "-wal").Length > 0, "the store was not checkpointed at close");
    }

    public static TheoryData<string> Damages => new() { "text", "zeroed_header", "truncated", "damaged_page" };

    [Theory]
    [MemberData(nameof(Damages))]
    public async Task A_damaged_file_is_reported_with_its_name_and_left_as_it_was(string damage)
    {
        Directory.CreateDirectory(folder);
        switch (damage)
        {
            case "text":
                await System.IO.File.WriteAllTextAsync(File, "this is not a database at all, just some notes\n");
                break;
            case "zeroed_header":
                await MakeStoreWithRowsAsync();
                await Patch(0, new byte[100]);
                break;
            case "truncated":
                await MakeStoreWithRowsAsync();
                using (var f = new FileStream(File, FileMode.Open))
                {
                    // The extra 17 bytes make the cut fall inside a page: 40,960 bytes become
                    // 20,497, which is no multiple of 4096.
                    f.SetLength(f.Length / 2 + 17);
                }

                break;
            case "damaged_page":
                await MakeStoreWithRowsAsync();
                // The b-tree page header of every page after the schema page.
                var pages = new FileInfo(File).Length / 4096;
                for (var p = 1; p < pages; p++)
                {
                    // The first page stays whole, so the file header gives no sign of this damage.
                    await Patch(p * 4096, [0x2A, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF]);
                }

                break;
        }
        var before = await System.IO.File.ReadAllBytesAsync(File);

        // Dispose runs only if the constructor wrongly succeeds, so that a failing test does not
        // leave the store open.
        var ex = Assert.Throws<StoreDamagedException>(() => new SqliteStore(File).Dispose());

        Assert.Contains(Path.GetFullPath(File), ex.Message);
        Assert.Contains("left as it is", ex.Message);
        SqliteConnection.ClearAllPools();
        Assert.Equal(before, await System.IO.File.ReadAllBytesAsync(File));
    }

    [Fact]
    public async Task A_sound_file_passes_the_check_and_keeps_its_rows()
    {
        await MakeStoreWithRowsAsync();
        using var s = new SqliteStore(File);
        // Ids count from 1 and names from 0, so user 200 is the last row inserted.
        Assert.StartsWith("Player 199", s.LoadUser(200)!.Username);
    }

    [Fact]
    public async Task The_program_does_not_start_on_a_damaged_file_and_says_which_and_why()
    {
        Directory.CreateDirectory(folder);
        await System.IO.File.WriteAllTextAsync(File, "notes, not a database\n");
        var before = await System.IO.File.ReadAllBytesAsync(File);

        var (exit, output) = await Support.ServerProcess.RunToExitAsync(File);

        Assert.Equal(1, exit);
        Assert.Contains("could not start", output);
        Assert.Contains(Path.GetFullPath(File), output);
        Assert.DoesNotContain("listening on", output);
        Assert.Equal(before, await System.IO.File.ReadAllBytesAsync(File));
    }

    private async Task Patch(long offset, byte[] bytes)
    {
        // FileMode.Open overwrites in place and keeps the length, where Create would empty the
        // file first.
        await using var f = new FileStream(File, FileMode.Open, FileAccess.Write);
        f.Seek(offset, SeekOrigin.Begin);
        await f.WriteAsync(bytes);
    }
}
