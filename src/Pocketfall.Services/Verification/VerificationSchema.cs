using Pocketfall.Services.Storage;

namespace Pocketfall.Services.Verification;

/// <summary>Each match score carries how it stands: "verified" (its log re-played to it) or "unverified" (taken without a log).</summary>
internal static class VerificationSchema
{
    public const string Verified = "verified", Unverified = "unverified";

    /// <summary>Adds the column to a database made before it existed.</summary>
    public static Task EnsureAsync(Database database) => database.WriteAsync(write =>
    {
        // The result's column names, read the same way on SQLite and PostgreSQL.
        bool present = false;
        using (var reader = write.Command("SELECT * FROM match_scores LIMIT 0").ExecuteReader())
            for (int i = 0; i < reader.FieldCount; i++)
                present |= string.Equals(reader.GetName(i), "verification", StringComparison.OrdinalIgnoreCase);
        if (!present)
        {
            var add = write.Command($"ALTER TABLE match_scores ADD COLUMN verification TEXT NOT NULL DEFAULT '{Unverified}'");
            add.ExecuteNonQuery();
        }
        return true;
    });
}
