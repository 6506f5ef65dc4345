/*
 * Checks how typed values pass through Saver's table of strings: what is set must read back the
 * same from memory and, in several tests, from the file too. The fixture gives each test an empty
 * folder and reset statics, so every test starts with a closed store. Restart drops what is in
 * memory before it opens the store, so a value read after it can only have come from the file.
 * That is why Save has to come first.
 */
namespace Plinkmore.Tests.Persistence;

/// <summary>
/// Saver is static, so tests using it must not overlap; xUnit runs the classes of one collection
/// one after another.
/// </summary>
[Collection("Game")]
public sealed class SaverValueTests : SaverFixture
{
    [Fact]
    public void Absent_keys_read_as_defaults()
    {
        // No getter throws on a missing key; each has its own default, and for dates that is one
        // in the morning of 1 January 2011.
        Assert.Equal("", Saver.Get("Nothing"));
        Assert.Equal(0, Saver.GetInt("Nothing"));
        Assert.Equal(0f, Saver.GetFloat("Nothing"));
        Assert.False(Saver.GetBoolean("Nothing"));
        Assert.Equal(new DateTime(2011, 1, 1, 1, 0, 0), Saver.GetDate("Nothing"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-40)]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(-2348)] // below minus the offset: the encoded number is negative
    [InlineData(123456789)]
    [InlineData(Saver.IntMin)]
    [InlineData(Saver.IntMax)]
    public void Integers_round_trip_in_memory_and_through_the_file(int value)
    {
        Saver.Set("Currency", value);
        Assert.Equal(value, Saver.GetInt("Currency"));
        // The stored text is an encoded number, so 1 must not appear in the table as "1".
        Assert.NotEqual(value.ToString(System.Globalization.CultureInfo.InvariantCulture), Saver.Get("Currency"));
        Saver.Save();
        Restart();
        Assert.Equal(value, Saver.GetInt("Currency"));
    }

    [Theory]
    [InlineData(int.MaxValue, Saver.IntMax)]
    [InlineData(Saver.IntMax + 1, Saver.IntMax)]
    [InlineData(int.MinValue, Saver.IntMin)]
    [InlineData(Saver.IntMin - 1, Saver.IntMin)]
    public void Integers_beyond_the_range_are_stored_as_its_nearest_end(int value, int stored)
    {
        // Out-of-range values are clamped silently, with no exception or wraparound: IntMax + 1
        // reads back as IntMax. The rows are constant expressions, so they compile only while both
        // limits lie inside the int range.
        Saver.Set("Currency", value);
        Assert.Equal(stored, Saver.GetInt("Currency"));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-0.25f)]
    [InlineData(1.9f)]
    [InlineData(100f)]
    [InlineData(-12345.5f)]
    [InlineData(0.1f)]
    [InlineData(33.333f)]
    public void Floats_round_trip_in_single_precision(float value)
    {
        Saver.Set("SwipeSensitivity", value);
        // The float overload of Set and SetFloat must store equivalent values, which the last
        // assertion compares without any tolerance.
        Saver.SetFloat("Achievement", value);
        Saver.Save();
        Restart();
        // The offset costs a few low bits on values much smaller than it; within one part in a million.
        float tolerance = 1e-6f * MathF.Max(1f, MathF.Abs(value));
        // The tolerance never falls below 1e-6: it is 0.000001 for 0.1 and about 0.0123 for
        // -12345.5.
        Assert.InRange(Saver.GetFloat("SwipeSensitivity"), value - tolerance, value + tolerance);
        Assert.Equal(Saver.GetFloat("SwipeSensitivity"), Saver.GetFloat("Achievement"));
    }

    [Fact]
    public void Floats_with_an_exact_sum_read_back_exactly()
    {
        // These values are short sums of powers of two, so adding and removing the offset loses no
        // bits and plain equality holds, as it need not for 0.1.
        foreach (float value in new[] { 1f, -0.25f, 0.5f, 100f, 1.75f })
        {
            Saver.Set("F", value);
            Assert.Equal(value, Saver.GetFloat("F"));
        }
    }

    [Fact]
    public void Booleans_read_back_right_while_their_stored_texts_differ()
    {
        var stored = new HashSet<string>();
        for (int i = 0; i < 40; i++)
        {
            bool value = i % 2 == 0;
            Saver.Set("Mute", value);
            Assert.Equal(value, Saver.GetBoolean("Mute"));
            int n = Saver.GetInt("Mute");
            Assert.InRange(n, Saver.BoolLow, Saver.BoolHigh + 1);
            // Parity carries the value: odd is true, even is false. The number itself may vary
            // within the range checked above.
            Assert.Equal(value ? 1 : 0, n % 2);
            stored.Add(Saver.Get("Mute"));
        }
        // One fixed text per value would give exactly two entries, so more than two proves that
        // the text varies for the same boolean.
        Assert.True(stored.Count > 2, "booleans should not always store the same text");

        Saver.Set("LaunchedBefore", true);
        Saver.Set("Banned", false);
        Saver.Save();
        Restart();
        Assert.True(Saver.GetBoolean("LaunchedBefore"));
        Assert.False(Saver.GetBoolean("Banned"));
    }

    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-2.5f, -2)]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.49f, 2)]
    [InlineData(-3.7f, -4)]
    public void SetInt_rounds_halves_to_even(float value, int expected)
    {
        // SetInt takes a float and rounds to the nearest integer, with ties going to the even one:
        // 2.5 gives 2 but 3.5 gives 4. A cast would turn 3.5 into 3, and rounding halves away from
        // zero would turn 2.5 into 3.
        Saver.SetInt("DataConsent", value);
        Assert.Equal(expected, Saver.GetInt("DataConsent"));
    }

    [Fact]
    public void Dates_round_trip_to_the_second_in_the_en_US_general_form()
    {
        // The 876 milliseconds are there to be lost: the stored text ends at the seconds, so the
        // date expected after the restart has none.
        var date = new DateTime(2024, 3, 5, 14, 7, 9, 876);
        Saver.Set("NextPrize", date);
        Assert.Equal("3/5/2024 2:07:09 PM", Saver.Get("NextPrize")); // plain ASCII on every machine
        Saver.Set("LastPrize", new DateTime(1999, 12, 31, 0, 0, 1));
        Saver.Save();
        Restart();
        Assert.Equal(new DateTime(2024, 3, 5, 14, 7, 9), Saver.GetDate("NextPrize"));
        Assert.Equal(new DateTime(1999, 12, 31, 0, 0, 1), Saver.GetDate("LastPrize"));
    }

    [Fact]
    public void A_date_that_does_not_parse_reads_as_the_default_date()
    {
        // Set keeps any text without checking it as a date, so the fallback happens on reading.
        // GetInt and GetFloat differ: they throw on text they cannot parse.
        Saver.Set("LastVideoOffer", "not a date");
        Assert.Equal(new DateTime(2011, 1, 1, 1, 0, 0), Saver.GetDate("LastVideoOffer"));
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void Setting_an_empty_string_removes_the_key(string? empty)
    {
        Saver.Set("PlayerName", "Annie");
        Assert.Equal("Annie", Saver.Get("PlayerName"));
        Saver.Set("PlayerName", empty);
        Assert.Equal("", Saver.Get("PlayerName"));
        // Get returns "" for an absent key and would do so for a stored empty text as well, so
        // only the table can show that the entry is gone.
        Assert.False(Saver.myData.ContainsKey("PlayerName"));
    }

    [Fact]
    public void Strings_are_stored_unchanged_and_keys_are_case_sensitive()
    {
        Saver.Set("code", "AB12cd");
        Saver.Set("Code", "other");
        // With a comparer that ignored case, the second Set would have overwritten the first and
        // this would read "other".
        Assert.Equal("AB12cd", Saver.Get("code"));
        Assert.Equal("other", Saver.Get("Code"));
    }

    [Fact]
    public void Reading_text_as_a_number_raises_a_format_error_and_changes_nothing()
    {
        Saver.Set("PlayerName", "Annie");
        Assert.Throws<FormatException>(() => Saver.GetInt("PlayerName"));
        Assert.Throws<FormatException>(() => Saver.GetFloat("PlayerName"));
        Assert.Equal("Annie", Saver.Get("PlayerName"));
    }

    [Fact]
    public void State_moves_from_closed_to_changed_to_saved()
    {
        // The order of steps matters here: reading without a file leaves the state at 0, the first
        // Set opens the store and marks it unsaved, and Save brings it to 1.
        Assert.False(Saver.isOpen());
        Assert.Equal("", Saver.Get("Currency")); // first run: no file, still closed
        Assert.Equal(0, Saver.saverState);
        Saver.Set("Currency", 5);
        Assert.True(Saver.isOpen());
        Assert.True(Saver.needsSave());
        Saver.Save();
        Assert.Equal(1, Saver.saverState);
        Assert.False(Saver.needsSave());
        Restart();
        // Opening an existing file also gives 1, since the table then matches what is on disk.
        Assert.Equal(1, Saver.saverState);
        Assert.Equal(5, Saver.GetInt("Currency"));
        Assert.Equal(Dir, Saver.GetPath());
    }
}
