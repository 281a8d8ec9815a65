/*
 * Tests queued writes and disposal of a Database on a real file in a temporary folder.
 * InitializeAsync opens a new file before each test, and DisposeAsync closes it before the folder
 * is deleted. Both tests write through InsertPlayerAsync, which can be told to fail after its
 * insert.
 */
using Pocketfall.Services.Storage;

namespace Pocketfall.Services.Tests;

public sealed class DatabaseTests : IAsyncLifetime
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "pocketfall-db-tests-" + Guid.NewGuid().ToString("N"));
    Database _database = null!;

    public Task InitializeAsync()
    {
        _database = Database.Open(Path.Combine(_folder, "services.db"), (_, _) => { });
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        await _database.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    Task<bool> InsertPlayerAsync(string id, bool thenFail) => _database.WriteAsync(write =>
    {
        var insert = write.Command("INSERT INTO players (id, name, created_at) VALUES ($id, '', $at)");
        insert.Parameters.AddWithValue("$id", id);
        insert.Parameters.AddWithValue("$at", write.NextStamp());
        insert.ExecuteNonQuery();
        // The row is already inserted when this throws, so it stays out of the table only if this
        // write is rolled back.
        return thenFail ? throw new InvalidOperationException("refused after writing") : true;
    });

    [Fact]
    public async Task A_write_that_fails_halfway_leaves_nothing_and_the_writes_queued_with_it_commit()
    {
        // x32 pads to 32 hex digits, so 10 becomes 31 zeros and an a. The ids then sort as text in
        // number order, as the comparison with ORDER BY id needs.
        var ids = Enumerable.Range(0, 40).Select(i => $"{i:x32}").ToArray();
        // ToArray starts all 40 writes before one is awaited; numbers 0, 4, up to 36 fail, which
        // leaves 30 rows.
        var writes = ids.Select((id, i) => InsertPlayerAsync(id, thenFail: i % 4 == 0)).ToArray();
        for (var i = 0; i < writes.Length; i++)
        {
            if (i % 4 == 0)
                await Assert.ThrowsAsync<InvalidOperationException>(() => writes[i]);
            else
                Assert.True(await writes[i]);
        }

        var stored = _database.Read(connection =>
        {
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT id FROM players ORDER BY id";
            using var reader = command.ExecuteReader();
            var list = new List<string>();
            while (reader.Read())
                list.Add(reader.GetString(0));
            return list;
        });
        Assert.Equal(ids.Where((_, i) => i % 4 != 0), stored);
    }

    [Fact]
    public async Task Writes_after_disposal_are_refused()
    {
        await _database.DisposeAsync();
        // The task is discarded, so the refusal must be thrown by the call itself and not stored
        // in the task.
        Assert.Throws<ObjectDisposedException>(() => { _ = InsertPlayerAsync(new string('0', 32), thenFail: false); });
        Assert.Throws<ObjectDisposedException>(() => _database.Read(_ => 0));
    }
}
