using Vastel_Server;
using Vastel_Server.FootModel;

namespace Vastel.App.Tests.server;

public sealed class RegistrationDataTests
{
    private static User Valid() => new() { Email = "a@b.c", First = "Ann", Last = "Lee", Sex = "F", Country = "DE", Lang = "de" };

    [Theory]
    [InlineData("a@b.c", true)] // the shortest address that passes
    [InlineData("ann.lee@mail.example.com", true)] // dots before the at sign are fine when the last dot follows it
    [InlineData("@b.c", false)] // at sign first
    [InlineData("ab.c", false)] // no at sign
    [InlineData("a@.c", false)] // dot right after the at sign
    [InlineData("a@bc", false)] // no dot at all
    [InlineData("a.b@c", false)] // the only dot comes before the at sign
    [InlineData("", false)] // empty
    [InlineData(null, false)] // missing counts as empty, never a crash
    public void The_e_mail_test(string? email, bool passes)
    {
        var user = Valid();
        user.Email = email;

        var errors = RegistrationData.Check(user);

        Assert.Equal(passes, errors is null);
        if (!passes)
        {
            Assert.Equal(["RegErr101"], errors!);
        }
    }

    [Theory]
    [InlineData("First", null, "RegErr102")]
    [InlineData("First", "", "RegErr102")]
    [InlineData("Last", "", "RegErr103")]
    [InlineData("Sex", "NoAge", "RegErr107")] // the adult-or-child choice missing is its own key, not the gender's
    [InlineData("Sex", "", "RegErr104")] // no gender choice
    [InlineData("Sex", "m", "RegErr104")] // letters are case-sensitive
    [InlineData("Sex", "MF", "RegErr104")]
    [InlineData("Country", "us", "RegErr105")] // codes are case-sensitive
    [InlineData("Country", "XX", "RegErr105")] // not in the list
    [InlineData("Country", null, "RegErr105")]
    [InlineData("Lang", "xx-notalang", "RegErr106")] // a culture the platform does not know
    [InlineData("Lang", null, "RegErr106")]
    [InlineData("Lang", "", "RegErr106")] // empty would pass as the invariant culture
    public void Each_field_fails_with_its_own_key(string field, string? value, string key)
    {
        var user = Valid();
        typeof(User).GetField(field)!.SetValue(user, value);

        Assert.Equal([key], RegistrationData.Check(user)!);
    }

    [Theory]
    [InlineData("M")]
    [InlineData("F")]
    [InlineData("B")]
    [InlineData("G")]
    public void Every_sex_letter_passes(string sex)
    {
        var user = Valid();
        user.Sex = sex;
        Assert.Null(RegistrationData.Check(user));
    }

    [Theory]
    [InlineData("", "RegErr104")]
    [InlineData("NoAge", "RegErr107")]
    public void A_form_with_everything_wrong_lists_the_keys_in_order(string sex, string sexKey)
    {
        var user = new User { Email = "nope", First = "", Last = null, Sex = sex, Country = "", Lang = "??" };

        Assert.Equal(["RegErr101", "RegErr102", "RegErr103", sexKey, "RegErr105", "RegErr106"], RegistrationData.Check(user)!);
    }

    [Fact]
    public void Add_error_creates_the_array_on_the_first_key_and_appends_after()
    {
        string[]? errors = null;
        RegistrationData.AddError(ref errors, "a");
        RegistrationData.AddError(ref errors, "b");
        Assert.Equal(["a", "b"], errors!);
    }

    [Fact]
    public void A_made_password_is_eight_lowercase_hex_digits_and_fresh_each_time()
    {
        var passwords = Enumerable.Range(0, 50).Select(_ => RegistrationData.MakePassword()).ToArray();

        Assert.All(passwords, p => Assert.Matches("^[0-9a-f]{8}$", p));
        Assert.Equal(passwords.Length, passwords.Distinct().Count());
    }
}
