/*
 * Pins the fixed country and language tables behind Countries and Languages. The facts read a
 * whole table with GetAll and check its size, order and contents, while the theories probe single
 * look-ups, including keys that have no entry. The expected values are constants written here, and
 * no test changes shared state, so the tests can run in any order.
 */
using System.Globalization;
using Vastel_Server;

namespace Vastel.App.Tests.server;

public sealed class ReferenceListsTests
{
    /// <summary>
    /// The order follows the country names, not the codes, which is why DZ stands between AL and
    /// AS. Codes are parted by single spaces, because Split would turn a double space into an empty
    /// entry.
    /// </summary>
    private const string Codes =
        "AF AX AL DZ AS AD AO AI AQ AG AR AM AW AU AT AZ BS BH BD BB BY BE BZ BJ BM BT BO BQ BA BW BV BR IO BN BG BF BI CV KH CM CA KY CF TD CL CN CX CC CO KM CG CD CK CR CI HR CU CW CY CZ DK DJ DM DO EC EG SV GQ ER EE SZ ET FK FO FJ FI FR GF PF TF GA GM GE DE GH GI GR GL GD GP GU GT GG GN GW GY HT HM VA HN HK HU IS IN ID IR IQ IE IM IL IT JM JP JE JO KZ KE KI KP KR KW KG LA LV LB LS LR LY LI LT LU MO MG MW MY MV ML MT MH MQ MR MU YT MX FM MD MC MN ME MS MA MZ MM NA NR NP NL NC NZ NI NE NG NU NF MK MP NO OM PK PW PS PA PG PY PE PH PN PL PT PR QA RE RO RU RW BL SH KN LC MF PM VC WS SM ST SA SN RS SC SL SG SX SK SI SB SO ZA GS SS ES LK SD SR SJ SE CH SY TW TJ TZ TH TL TG TK TO TT TN TR TM TC TV UG UA AE GB US UM UY UZ VU VE VN VG VI WF EH YE ZM ZW";

    [Fact]
    public void Countries_hold_every_code_in_the_given_order()
    {
        var expected = Codes.Split(' ');
        // Checks the constant itself first, so a code lost while editing it shows up as a wrong
        // count and not as a mismatch with the table.
        Assert.Equal(249, expected.Length);
        Assert.Equal(expected, Countries.GetAll().Select(c => c.code));
    }

    [Fact]
    public void Country_names_are_unique_and_in_alphabetical_order()
    {
        var names = Countries.GetAll().Select(c => c.name).ToArray();
        // Linguistic comparison places accented letters beside their base letters, so Côte
        // d'Ivoire sorts between Costa Rica and Croatia; ordinal order would put it after Croatia.
        var compare = CultureInfo.InvariantCulture.CompareInfo;

        Assert.Equal(names.Length, names.Distinct(StringComparer.Ordinal).Count());
        for (var i = 1; i < names.Length; i++)
        {
            // Skips only the pair with the USA on the left; the pair that ends in the USA is still
            // checked.
            if (names[i - 1] == "United States of America")
            {
                // The fixed code order keeps the USA ahead of its outlying islands, as the source list has it.
                continue;
            }

            Assert.True(compare.Compare(names[i - 1], names[i], CompareOptions.IgnoreCase) < 0, $"\"{names[i - 1]}\" should come before \"{names[i]}\"");
        }
    }

    [Theory]
    [InlineData("BO", "Bolivia (Plurinational State of)")]
    [InlineData("CD", "Congo, Democratic Republic of the")]
    [InlineData("CI", "Côte d'Ivoire")]
    [InlineData("KR", "Korea, Republic of")]
    [InlineData("TW", "Taiwan, Province of China")]
    [InlineData("GB", "United Kingdom of Great Britain and Northern Ireland")]
    [InlineData("US", "United States of America")]
    [InlineData("VN", "Viet Nam")]
    [InlineData("us", null)] // look-up is case-sensitive
    [InlineData("", null)]
    [InlineData(null, null)]
    public void Names_by_code(string? code, string? name) => Assert.Equal(name, Countries.GetNameByCode(code));

    [Theory]
    [InlineData(0, "af")]
    [InlineData(6, "zh")]
    [InlineData(10, "en")]
    [InlineData(15, "de")]
    [InlineData(30, "ru")]
    [InlineData(31, "sr")]
    [InlineData(40, "zh")]
    [InlineData(41, "zh")] // the last entry: an off-by-one would lose it
    [InlineData(42, null)] // unknown language has no entry
    [InlineData(-1, null)]
    public void Culture_by_system_language(int systemCode, string? culture) =>
        Assert.Equal(culture, Languages.GetCultureBySystemLanguage(systemCode));

    [Fact]
    public void Languages_number_their_42_entries_by_position_and_name_known_cultures()
    {
        var all = Languages.GetAll();

        Assert.Equal(42, all.Length);
        // Codes run from 0 to 41 without gaps, so a system code is also an index into the array.
        Assert.Equal(Enumerable.Range(0, 42), all.Select(l => l.systemCode));
        // With predefinedOnly an unknown culture throws instead of being made up, and comparing
        // Name also pins the exact casing of the code.
        Assert.All(all, l => Assert.Equal(l.cultureCode, CultureInfo.GetCultureInfo(l.cultureCode, predefinedOnly: true).Name));
    }
}
