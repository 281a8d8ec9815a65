/*
 * Checks the two text forms in which dates are stored. The general form is the culture's "G" text
 * and keeps whole seconds; the packed form is a 64-bit number in decimal that keeps ticks and
 * kind. Each round trip runs first on the bare text and then through a PlayerDataStore, with
 * CultureScope switching the current culture until the test ends. A last test gives both readers
 * missing keys and then unreadable text.
 */
using System.Globalization;
using Pocketfall.Engine.Diagnostics;
using Pocketfall.Engine.Storage;
using Pocketfall.Game.Data;

namespace Pocketfall.Game.Tests.Data;

public class DateTimeTextTests
{
    public static TheoryData<string, DateTime> Dates => new()
    {
        { "en-US", new DateTime(2026, 12, 1, 15, 4, 5, DateTimeKind.Local).AddTicks(6_789_012) },
        { "de-DE", new DateTime(2026, 12, 1, 15, 4, 5, DateTimeKind.Local).AddTicks(6_789_012) },
        { "en-US", new DateTime(2027, 2, 28, 0, 0, 59, DateTimeKind.Local) },
        { "de-DE", new DateTime(2027, 2, 28, 23, 59, 59, DateTimeKind.Local).AddTicks(9_999_999) },
        { "en-US", DateTime.MinValue },
        { "de-DE", DateTime.MinValue },
    };

    /// <summary>
    /// Takes off the part below one second: 6,789,012 ticks of the 10,000,000 in a second are
    /// 0.6789012 s, so 15:04:05.6789012 becomes 15:04:05. The kind is passed on, since the
    /// constructor would otherwise make it Unspecified.
    /// </summary>
    private static DateTime WholeSeconds(DateTime d) => new(d.Ticks - d.Ticks % TimeSpan.TicksPerSecond, d.Kind);

    [Theory]
    [MemberData(nameof(Dates))]
    public void The_general_form_round_trips_to_the_second_in_the_current_culture(string cultureName, DateTime value)
    {
        using var _ = new CultureScope(cultureName);
        string text = DateTimeText.ToGeneral(value);
        Assert.Equal(value.ToString("G", CultureInfo.GetCultureInfo(cultureName)), text);

        Assert.True(DateTimeText.TryParseGeneral(text, out var back));
        // The general form carries whole seconds: anything finer is dropped.
        Assert.Equal(WholeSeconds(value), back);
        // DateTime equality compares ticks alone, so the kind needs its own check.
        // DateTime.MinValue goes in as Unspecified and still has to come back as Local.
        Assert.Equal(DateTimeKind.Local, back.Kind);

        // The same through the store, as the game writes and reads it.
        var store = new PlayerDataStore(new Log());
        DateTimeText.WriteGeneral(store, PlayerDataKeys.LastSpinTime, value);
        Assert.True(DateTimeText.TryReadGeneral(store, PlayerDataKeys.LastSpinTime, out var stored));
        Assert.Equal(WholeSeconds(value), stored);
    }

    [Fact]
    public void The_general_form_follows_the_culture_it_is_written_in()
    {
        var value = new DateTime(2026, 12, 1, 15, 4, 5, DateTimeKind.Local);
        var us = CultureInfo.GetCultureInfo("en-US");
        var de = CultureInfo.GetCultureInfo("de-DE");
        Assert.Equal("01.12.2026 15:04:05", DateTimeText.ToGeneral(value, de));
        // Only the start is compared, because the character between the seconds and the PM mark
        // depends on the platform's culture data.
        Assert.StartsWith("12/1/2026 3:04:05", DateTimeText.ToGeneral(value, us));
        // Parsing needs the culture that wrote the text: 12/1/2026 is the first of December in
        // en-US, while a day-first culture would see month 1.
        Assert.True(DateTimeText.TryParseGeneral(DateTimeText.ToGeneral(value, us), out var back, us));
        Assert.Equal(value, back);
    }

    /// <summary>
    /// The single-tick rows prove that the finest unit survives. DateTime.MaxValue has
    /// 3155378975999999999 ticks, still below 2^62 (4611686018427387904), so even the largest date
    /// leaves the top two bits free for the kind.
    /// </summary>
    public static TheoryData<string, DateTime> PackedDates => new()
    {
        { "en-US", new DateTime(2026, 12, 1, 15, 4, 5, DateTimeKind.Local).AddTicks(6_789_012) },
        { "de-DE", new DateTime(2026, 12, 1, 15, 4, 5, DateTimeKind.Local).AddTicks(6_789_012) },
        { "en-US", new DateTime(2026, 12, 1, 15, 4, 5, DateTimeKind.Utc).AddTicks(1) },
        { "de-DE", new DateTime(2026, 12, 1, 15, 4, 5, DateTimeKind.Unspecified).AddTicks(1) },
        { "de-DE", DateTime.MaxValue },
    };

    [Theory]
    [MemberData(nameof(PackedDates))]
    public void The_packed_form_round_trips_every_tick_and_the_kind(string cultureName, DateTime value)
    {
        using var _ = new CultureScope(cultureName);
        string text = DateTimeText.ToPacked(value);
        // Just digits with an optional minus: no group separators and nothing else that a culture
        // could change.
        Assert.Matches("^-?[0-9]+$", text);

        Assert.True(DateTimeText.TryParsePacked(text, out var back));
        Assert.Equal(value, back);
        Assert.Equal(value.Kind, back.Kind);

        var store = new PlayerDataStore(new Log());
        DateTimeText.WritePacked(store, PlayerDataKeys.LastClaimTime, value);
        Assert.True(DateTimeText.TryReadPacked(store, PlayerDataKeys.LastClaimTime, out var stored));
        Assert.Equal(value, stored);
    }

    [Fact]
    public void The_packed_form_keeps_ticks_in_the_low_62_bits_and_the_kind_in_the_top_two()
    {
        var utc = new DateTime(2026, 12, 1, 12, 0, 0, DateTimeKind.Utc);
        // Utc is kind 1, so bit 62 is set and the sign bit stays clear, which keeps the number
        // positive.
        Assert.Equal(utc.Ticks | (1L << 62), long.Parse(DateTimeText.ToPacked(utc), CultureInfo.InvariantCulture));

        var unspecified = new DateTime(2026, 12, 1, 12, 0, 0, DateTimeKind.Unspecified);
        // Unspecified is kind 0, so the number is the plain tick count.
        Assert.Equal(unspecified.Ticks, long.Parse(DateTimeText.ToPacked(unspecified), CultureInfo.InvariantCulture));

        // A local value keeps its UTC ticks with kind 2, so its text is negative.
        var local = new DateTime(2026, 12, 1, 12, 0, 0, DateTimeKind.Local);
        long packed = long.Parse(DateTimeText.ToPacked(local), CultureInfo.InvariantCulture);
        Assert.True(packed < 0);
        // The cast to ulong makes the shift bring in zeros, leaving binary 10, which is 2. On a
        // signed long the shift would copy the sign bit and give -2.
        Assert.Equal(2UL, (ulong)packed >> 62);
        // The mask is 62 one bits and strips the kind. What remains is the UTC tick count, not the
        // local one.
        Assert.Equal(local.ToUniversalTime().Ticks, packed & 0x3FFF_FFFF_FFFF_FFFF);
    }

    [Theory]
    [InlineData("not a date", "garbage")]
    [InlineData("", "")]
    [InlineData("13/45/2026 99:00:00", "1.5")]
    [InlineData("2026-12-01T12:00:00 yesterday", "99999999999999999999999")]
    [InlineData("   ", "9223372036854775807")]   // ticks beyond the last representable date
    public void A_stored_text_that_does_not_parse_is_treated_as_absent_with_a_warning(string general, string packed)
    {
        var log = new Log();
        var capture = new MemoryLogSink();
        log.AddSink(capture);
        var store = new PlayerDataStore(log);

        // A key that was never written is an ordinary case: both readers return false and log
        // nothing. Only text that is present but unreadable may warn.
        Assert.False(DateTimeText.TryReadGeneral(store, PlayerDataKeys.LastExecutionTime, out _));
        Assert.False(DateTimeText.TryReadPacked(store, PlayerDataKeys.LastClaimTime, out _));
        Assert.Empty(capture.Entries);

        store.SetString(PlayerDataKeys.LastExecutionTime, general);
        store.SetString(PlayerDataKeys.LastClaimTime, packed);
        Assert.False(DateTimeText.TryReadGeneral(store, PlayerDataKeys.LastExecutionTime, out var g));
        Assert.False(DateTimeText.TryReadPacked(store, PlayerDataKeys.LastClaimTime, out var p));
        Assert.Equal(default, g);
        Assert.Equal(default, p);
        Assert.True(capture.Contains("\"LastExecutionTime\"", LogLevel.Warning));
        Assert.True(capture.Contains("\"LastClaimTime\"", LogLevel.Warning));
    }
}
