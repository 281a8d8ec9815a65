using Pocketfall.Services.Storage;

namespace Pocketfall.Services.Verification;

/// <summary>Each match score carries how it stands: "verified" (its log re-played to it) or "unverified" (taken without a log).</summary>
internal static class VerificationSchema
{
    public const string Verified = "verified", Unverified = "unverified";

    /// <summary>Adds the column to a database made before it existed.</summary>
    public static Task EnsureAsync(Database database) => database.WriteAsync(write =>
    {
        var columns = write.Command("SELECT COUNT(*) FROM pragma_table_info('match_scores') WHERE name = 'verification'");
        if (Convert.ToInt64(columns.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) == 0)
        {
            var add = write.Command($"ALTER TABLE match_scores ADD COLUMN verification TEXT NOT NULL DEFAULT '{Unverified}'");
            add.ExecuteNonQuery();
        }
        return true;
    });
}
