namespace Vastrel.Server.Storage.Sqlite;

/// <summary>Stored battles are deleted by mode and age once their keeping time is over; this index finds them.</summary>
static class SqliteRetentionSchema
{
    public const string Migration8 = "CREATE INDEX ix_battles_mode_created ON battles(mode, created_ms);";
}
