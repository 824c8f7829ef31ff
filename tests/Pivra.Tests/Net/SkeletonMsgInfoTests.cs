/*
 * Checks the JSON text that carries joints from phone to TV, byte for byte on the way out and by
 * value on the way back. FormatFloat decides how each number looks, ToJson fixes the field order,
 * ToMessage puts the header in front, and TryParse reads the JSON without that header. The tests
 * also keep a message within 1024 bytes, so longer number forms or more fields can break them.
 */
using Pivra.Net;

namespace Pivra.Tests.Net;

/// <summary>The joints record's wire text: the float form, the field order, and reading it back on the TV side.</summary>
public sealed class SkeletonMsgInfoTests
{
    /// <summary>
    /// Seven significant digits are used if they read back to the same float, otherwise nine. ".0"
    /// follows when there is neither a point nor an exponent. So 16777216 at seven digits would be
    /// 1.677722E+07, which is another float, and nine digits give 16777216.0; 1e7 survives seven
    /// digits and stays 1E+07. Values that are not finite become quoted strings, as JSON has no
    /// number for them.
    /// </summary>
    public static TheoryData<float, string> Floats => new()
    {
        { 0f, "0.0" },
        { -0f, "-0.0" },
        { 183f, "183.0" },
        { 183.5f, "183.5" },
        { -1.5f, "-1.5" },
        { 0.1f, "0.1" },
        { 359.99f, "359.99" },
        { 1234567f, "1234567.0" },
        { 1f / 3f, "0.333333343" },            // 7 digits read back as another float: 9
        { 12345678f, "12345678.0" },           // 9 digits, no point, no exponent: ".0"
        { 16777216f, "16777216.0" },
        { 0.0001f, "0.0001" },
        { 1e-5f, "1E-05" },                    // exponent form only for very small or large values, never ".0" after it
        { 1.234e-5f, "1.234E-05" },
        { 1e7f, "1E+07" },
        { float.MaxValue, "3.40282347E+38" },
        { float.Epsilon, "1.401298E-45" },
        { float.NaN, "\"NaN\"" },
        { float.PositiveInfinity, "\"Infinity\"" },
        { float.NegativeInfinity, "\"-Infinity\"" },
    };

    [Theory]
    [MemberData(nameof(Floats))]
    public void Floats_take_the_wire_form(float value, string expected) =>
        Assert.Equal(expected, SkeletonMsgInfo.FormatFloat(value));

    [Fact]
    public void One_person_fills_the_first_28_entries_and_the_rest_are_zero()
    {
        var info = new SkeletonMsgInfo { num = 1, rotation = 2 };
        // One person takes 28 of the 56 numbers. Steps of a half are exact in a float, so the
        // expected text needs no rounding.
        for (int k = 0; k < 28; k++) info.pointsArray[k] = k + 0.5f;

        string json = info.ToJson();

        string points = string.Join(",", Enumerable.Range(0, 28).Select(k => (k + 0.5f).ToString(System.Globalization.CultureInfo.InvariantCulture))
            .Concat(Enumerable.Repeat("0.0", 28)));
        Assert.Equal("{\"pointsArray\":[" + points + "],\"width\":360,\"height\":640,\"rotation\":2,\"num\":1}", json);
        Assert.Equal("ovamo.joints" + json, info.ToMessage());
    }

    [Fact]
    public void Three_people_still_carry_two_and_say_three()
    {
        // The array has room for two people, 2 x 28 = 56 numbers. A num of 3 is passed on as it is
        // and does not lengthen the array.
        var info = new SkeletonMsgInfo { num = 3 };
        Array.Fill(info.pointsArray, 7f);
        string json = info.ToJson();
        Assert.EndsWith(",\"num\":3}", json);
        // Splitting at "7.0" gives one piece more than there are matches, so this counts the
        // numbers written.
        Assert.Equal(56, json.Split("7.0").Length - 1);
        Assert.True(System.Text.Encoding.UTF8.GetByteCount(info.ToMessage()) <= 1024);
    }

    [Fact]
    public void A_full_message_of_large_values_fits_one_datagram()
    {
        var info = new SkeletonMsgInfo { num = 2 };
        // Thirds give long fractions, from about 359.12 down to about 340.79, so that many entries
        // need all nine digits.
        for (int i = 0; i < 56; i++) info.pointsArray[i] = 359.123456f - i / 3f;
        Assert.True(System.Text.Encoding.UTF8.GetByteCount(info.ToMessage()) <= 1024);
    }

    [Fact]
    public void The_text_reads_back_to_the_same_record()
    {
        var info = new SkeletonMsgInfo { num = 2, rotation = 3, width = 360, height = 640 };
        for (int i = 0; i < 56; i++) info.pointsArray[i] = i * 6.4321f;
        // Takes the quoted form through the reader as well. The array comparison treats NaN as
        // equal to NaN.
        info.pointsArray[5] = float.NaN;

        Assert.True(SkeletonMsgInfo.TryParse(info.ToJson(), out var back));
        Assert.Equal(info.pointsArray, back!.pointsArray);
        Assert.Equal((2, 3, 360, 640), (back.num, back.rotation, back.width, back.height));
    }

    /// <summary>
    /// Covers texts that are not an object, values of the wrong type, a missing width, which is not
    /// replaced by a default, and nested arrays. Each must give false and a null record, not an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("[]")]
    [InlineData("null")]
    [InlineData("{\"pointsArray\":5,\"width\":360,\"height\":640,\"rotation\":0,\"num\":1}")]
    [InlineData("{\"pointsArray\":[\"abc\"],\"width\":360,\"height\":640,\"rotation\":0,\"num\":1}")]
    [InlineData("{\"pointsArray\":[{}],\"width\":360,\"height\":640,\"rotation\":0,\"num\":1}")]
    [InlineData("{\"pointsArray\":[1],\"width\":\"360\",\"height\":640,\"rotation\":0,\"num\":1}")]
    [InlineData("{\"pointsArray\":[1],\"height\":640,\"rotation\":0,\"num\":1}")]
    [InlineData("{\"pointsArray\":[[[[[[[[1]]]]]]]],\"width\":360,\"height\":640,\"rotation\":0,\"num\":1}")]
    public void Broken_joints_texts_are_refused(string json)
    {
        Assert.False(SkeletonMsgInfo.TryParse(json, out var info));
        Assert.Null(info);
    }
}
