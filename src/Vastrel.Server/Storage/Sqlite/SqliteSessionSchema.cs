namespace Vastrel.Server.Storage.Sqlite;

/// <summary>
/// Sessions live in a file of their own (<see cref="SessionTable"/>), so writing them never waits
/// for game writes; the world's file no longer keeps them. The server carries the rows over
/// before this runs (<see cref="SqliteGameStore.InitializeAsync"/>).
/// </summary>
static class SqliteSessionSchema
{
    public const string Migration7 = "DROP TABLE IF EXISTS sessions;";
}
