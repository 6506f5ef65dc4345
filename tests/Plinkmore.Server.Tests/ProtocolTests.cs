/*
 * Checks the text formats shared by game and server by calling the protocol types directly, with
 * no server running. Most tests write a value, compare it with a literal string and, where a
 * parser exists, read it back. The literals matter: a change made to writer and parser alike would
 * still round-trip but would fail here. Bad input is expected to come back as false from the Try
 * and IsValid methods, and as a FormatException from VCodeCoefficients.Parse. The tests share no
 * state and can run in any order.
 */
using Plinkmore.Protocol;

namespace Plinkmore.Server.Tests;

public class ProtocolTests
{
    [Theory]
    [InlineData("BraveOtter42", "BraveOtter42")]
    [InlineData("Brave Otter", "Brave+Otter")]
    [InlineData("Zoë", "Zo%C3%AB")]
    [InlineData("a,b:c-d~e%f+g", "a%2Cb%3Ac%2Dd%7Ee%25f%2Bg")]
    [InlineData("猫", "%E7%8C%AB")]
    public void Names_escape_without_any_reply_separator_and_come_back(string name, string escaped)
    {
        Assert.Equal(escaped, NameEscaping.Escape(name));
        Assert.True(NameEscaping.TryUnescape(escaped, out var back));
        Assert.Equal(name, back);
        // "Brave Otter" is left out because its space is written as "+", which is itself in the
        // list. A real plus sign becomes %2B, so the two stay distinct when read back.
        foreach (var separator in new[] { ",", ":", "-", "~", "+" })
            if (name != "Brave Otter") Assert.DoesNotContain(separator, escaped);
    }

    [Theory]
    [InlineData("%")]
    [InlineData("%4")]
    [InlineData("%ZZ")]
    [InlineData("%C3")] // a lone UTF-8 lead byte
    public void Broken_escapes_are_refused(string escaped) =>
        Assert.False(NameEscaping.TryUnescape(escaped, out _));

    /// <summary>
    /// A delay below one second drops its leading zero, so 0.1 gives ".1", but a whole number keeps
    /// a decimal, so 1 gives "1.0" and 0 gives ".0".
    /// </summary>
    [Theory]
    [InlineData(1f, "1.0")]
    [InlineData(0.1f, ".1")]
    [InlineData(10.05f, "10.05")]
    [InlineData(0.35f, ".35")]
    [InlineData(0.5f, ".5")]
    [InlineData(0f, ".0")]
    [InlineData(1.25f, "1.25")]
    public void Shot_delays_are_written_as_the_game_records_them(float seconds, string text) =>
        Assert.Equal(text, ActionString.FormatTime(seconds));

    /// <summary>
    /// Ties go to the even digit: 20.25 gives "20.2" and -0.25 gives "-0.2". Whole results lose
    /// their decimal, and a small negative such as -0.04 gives "0" without a minus sign.
    /// </summary>
    [Theory]
    [InlineData(0.04f, "0")]
    [InlineData(-0.04f, "0")]
    [InlineData(-0.25f, "-0.2")]
    [InlineData(2.96f, "3")]
    [InlineData(-3.46f, "-3.5")]
    [InlineData(14.04f, "14")]
    [InlineData(20.25f, "20.2")]
    public void Coordinates_round_to_tenths_half_to_even(float value, string text)
    {
        Assert.Equal(text, ActionString.FormatCoordinate(value));
        // The shooter aims at the text read back, as the replay does; writing it again changes nothing.
        var recorded = ActionString.RecordedCoordinate(value);
        // Exact float equality is intended: -3.46 must become the very float that "-3.5" parses
        // to, or shooter and replay would aim differently.
        Assert.Equal(float.Parse(text, System.Globalization.CultureInfo.InvariantCulture), recorded);
        Assert.Equal(text, ActionString.FormatCoordinate(recorded));
    }

    [Fact]
    public void The_worked_example_action_string_is_reproduced_and_valid()
    {
        var sb = new System.Text.StringBuilder();
        ActionString.Append(sb, 1.25f, -3.46f, 0.5f, 14.04f);
        ActionString.Append(sb, 0.5f, 2f, 1.96f, 20.25f);
        // The first number of each entry is a delay and the other three are coordinates, which is
        // why 0.5 appears as ".5" in one place and "0.5" in another. Append puts the double comma
        // before the second entry only.
        Assert.Equal("1.25,-3.5,0.5,14,,.5,2,2,20.2", sb.ToString());
        Assert.True(ActionString.IsValid(sb.ToString()));
    }

    /// <summary>
    /// The delays add up over the recording: 1.25 + 0.5 + 39.25 makes 41.0, the same total as the
    /// single closing entry in the second row.
    /// </summary>
    [Theory]
    [InlineData("1.25,-3.5,0.5,14,,.5,2,2,20.2,,39.25,-3.5,500,0")] // closed a second after a full match
    [InlineData("41.0,304,500,0")]                                   // a full match without a shot
    [InlineData("1.25,-3.5,0.5,14,,.5,2,2,20.2")]                    // ended early: no closing entry
    public void Recordings_closed_after_the_end_or_ended_early_are_taken(string action) =>
        Assert.True(ActionString.IsValid(action), ActionString.Validate(action));

    /// <summary>
    /// Numbers are held to a narrower form than float parsing allows: 2e5, "2." and 99999 are
    /// refused. So are a negative delay, a trailing separator and entries without exactly four
    /// values.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("1,2,3")]
    [InlineData("1,2,3,4,5")]
    [InlineData("1,2,3,4,,")]
    [InlineData("1,2,3,4,,,,1,2,3,4")] // would cut the match record
    [InlineData("1,2,3,4,,,1,2,3,4")]
    [InlineData("-1,2,3,4")]
    [InlineData("1,2e5,3,4")]
    [InlineData("1,x,3,4")]
    [InlineData("1,2.,3,4")]
    [InlineData("1,99999,3,4")]
    [InlineData("500,2,3,4")]
    [InlineData("1,2,3,4:5")]
    public void Malformed_action_strings_are_refused(string action) => Assert.False(ActionString.IsValid(action));

    [Fact]
    public void A_match_record_round_trips_and_ignores_extra_head_fields()
    {
        var record = new MatchRecord(5, 42, "Zoë, the:best", -731, new MatchPrefix(3, 12), "1.25,-3.5,0.5,14,,.5,2,2,20.2");
        var text = record.ToString();
        // Four commas separate head, prefix and action, three separate the prefix numbers and two
        // separate shots. The name's own comma is escaped, so it cannot be taken for any of these.
        Assert.Equal("5,42,Zo%C3%AB%2C+the%3Abest,-731,,,,3,,,12,,,,1.25,-3.5,0.5,14,,.5,2,2,20.2", text);
        Assert.True(MatchRecord.TryParse(text, out var back));
        Assert.Equal(record, back);

        // The seed is read from its fixed fourth place, so further head fields do no harm. With no
        // third block, Action is null and not an empty string.
        Assert.True(MatchRecord.TryParse("5,42,Name,-731,extra,more,,,,3,,,12", out var live));
        Assert.Null(live.Action);
        Assert.Equal(-731, live.Seed);
    }

    [Fact]
    public void Boards_reply_round_trips_with_empty_lists()
    {
        var reply = new BoardsReply([new("A-b", 50), new("c,d", 7)], [], 0);
        // The dash inside "A-b" is written %2D, leaving one plain dash to divide name from score.
        // The empty second list leaves nothing between the two colons.
        Assert.Equal("A%2Db-50,c%2Cd-7::0", reply.ToString());
        Assert.True(BoardsReply.TryParse(reply.ToString(), out var back));
        Assert.Equal(reply.Top, back.Top);
        Assert.Empty(back.Around);
        Assert.False(BoardsReply.TryParse("name50::0", out _)); // an entry without "-"
    }

    [Fact]
    public void Vcodes_wrap_around_in_32_bits()
    {
        var k = VCodeCoefficients.Default;
        var big = VCode.Score("NameOfTwentyLetters1", "Plinkmore2", 20, int.MaxValue, k);
        // Summed in 64 bits, where it fits, then cut to the low 32 bits to give the value expected
        // of the wrapping code. Both the name and the third argument contribute 20, and
        // "Plinkmore2" contributes its length, 10.
        long expected = 12073L + 7919L * 20 + 104729L * 10 + 1299709L * 20 + 31L * int.MaxValue + 65537L * 20 * int.MaxValue + 257L * 10 * 20;
        Assert.Equal(unchecked((int)expected), big);
        // Letter case in a friend code does not change the check code.
        Assert.Equal(VCode.Friends("abc", "ab12cd", k), VCode.Friends("abc", "AB12CD", k));
    }

    [Fact]
    public void Vcode_coefficients_have_one_text_form()
    {
        var k = VCodeCoefficients.Default;
        Assert.Equal(k.ToString(), VCodeCoefficients.Parse(k.ToString()).ToString());
        var other = VCodeCoefficients.Parse("score=1,2,3,4,5,6,7; friends=1,2,3,4,5; claim=-1,2,3");
        // The name's length is 6 and its square 36, so the result is -1 + 12 + 108 = 119.
        Assert.Equal(-1 + 2 * 6 + 3 * 36, VCode.Claim("abcdef", other));
        // The score list has two numbers where seven are needed; the next line leaves out the
        // claim list altogether. Neither is filled in from defaults.
        Assert.Throws<FormatException>(() => VCodeCoefficients.Parse("score=1,2;friends=1,2,3,4,5;claim=1,2,3"));
        Assert.Throws<FormatException>(() => VCodeCoefficients.Parse("score=1,2,3,4,5,6,7;friends=1,2,3,4,5"));
    }
}
