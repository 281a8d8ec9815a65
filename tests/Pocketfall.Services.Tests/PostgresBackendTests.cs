namespace Pocketfall.Services.Tests;

// The same endpoint tests, with the records in a private PostgreSQL server.

public sealed class PostgresLeaderboardTests(PostgresServiceFixture service) : LeaderboardEndpointTests(service), IClassFixture<PostgresServiceFixture>;

public sealed class PostgresRedisLeaderboardTests(PostgresRedisServiceFixture service) : LeaderboardEndpointTests(service), IClassFixture<PostgresRedisServiceFixture>;

public sealed class PostgresAuthTests(PostgresServiceFixture service) : AuthEndpointTests(service), IClassFixture<PostgresServiceFixture>;

public sealed class PostgresMatchTests(PostgresServiceFixture service) : MatchEndpointTests(service), IClassFixture<PostgresServiceFixture>;

public sealed class PostgresAdTests(PostgresServiceFixture service) : AdEndpointTests(service), IClassFixture<PostgresServiceFixture>;
