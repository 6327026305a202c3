/*
 * Checks the three name matchers of Util one string at a time, then GameData.PruneAccounts, which
 * edits a list of accounts in place. The list tests build their input with Named and compare the
 * names that remain in order, so a reordering fails just as a wrong removal does.
 */
namespace Launcher.Tests.SaveFile;

public sealed class PruningTests
{
    /// <summary>
    /// Eleven digits pass, and digits of another script count as well. One closing line feed is
    /// tolerated but two are not, which is how a .NET pattern with \d and a final $ behaves.
    /// </summary>
    [Theory]
    [InlineData("13800000000", true)]
    [InlineData("19999999999", true)]
    [InlineData("13800000000\n", true)]
    [InlineData("13\u0660\u0661\u0662\u0663\u0664\u0665\u0666\u0667\u0668", true)]
    [InlineData("12800000000", false)]
    [InlineData("1380000000", false)]
    [InlineData("138000000000", false)]
    [InlineData("13800000000\n\n", false)]
    [InlineData(" 13800000000", false)]
    public void PhoneNames(string name, bool expected) => Assert.Equal(expected, Util.isMatchPhone(name));

    /// <summary>
    /// Digits after SG are optional but must be ASCII here, unlike in the phone names, and nothing
    /// else may follow them.
    /// </summary>
    [Theory]
    [InlineData("SG", true)]
    [InlineData("guestSG12", true)]
    [InlineData("SG01\n", true)]
    [InlineData("SG12a", false)]
    [InlineData("sg12", false)]
    [InlineData("SG\u0661", false)]
    public void VisitorNames(string name, bool expected) => Assert.Equal(expected, Util.isMatchVistor(name));

    /// <summary>
    /// Non-ASCII letters pass before and after the @ sign, but not in the last label of the domain.
    /// </summary>
    [Theory]
    [InlineData("player@example.com", true)]
    [InlineData("a.b+c@mail.example.cn", true)]
    [InlineData("\u00fcser@ex\u00e4mple.de", true)]
    [InlineData("player@example.com\n", true)]
    [InlineData("player@example", false)]
    [InlineData("player@example.", false)]
    [InlineData(".player@example.com", false)]
    [InlineData("player@-example.com", false)]
    [InlineData("player@example.\u00e4", false)]
    public void MailNames(string name, bool expected) => Assert.Equal(expected, Util.isMatchMail(name));

    [Fact]
    public void AnEarlyVisitorStaysAndLaterVisitorsAndNamelessAccountsGo()
    {
        List<save_data> accounts = Named("SG1", "guestSG22", "", "player@example.com");

        GameData.PruneAccounts(accounts);

        Assert.Equal(new[] { "SG1", "player@example.com" }, accounts.Select(a => a.m_name));
    }

    [Fact]
    public void NamelessAndEmptySlotsGoAtAnyPositionEvenBackToBack()
    {
        List<save_data> accounts = Named("", "", "x", "", "SG1");
        // The list is now "", null, "", x, "", SG1 and then a null name. SG1 is the sole visitor,
        // yet it goes because it stands too far back.
        accounts.Insert(1, null!);
        accounts.Add(new save_data { m_name = null! });

        GameData.PruneAccounts(accounts);

        Assert.Equal(new[] { "x" }, accounts.Select(a => a.m_name));
    }

    [Fact]
    public void TheFirstFiveMailAndFivePhoneAccountsStayWithEveryOtherKind()
    {
        var names = new List<string>();
        // Mail and phone names alternate, so the two limits must be counted apart: of 21 names,
        // numbers 5 and 6 of both kinds go and 17 stay.
        for (int i = 0; i < 7; i++)
        {
            names.Add($"m{i}@example.com");
            names.Add($"1380000000{i}");
            names.Add($"other{i}");
        }

        List<save_data> accounts = Named(names.ToArray());

        GameData.PruneAccounts(accounts);

        Assert.Equal(names.Where(n => !n.StartsWith("m5", StringComparison.Ordinal) && !n.StartsWith("m6", StringComparison.Ordinal)
            && n != "13800000005" && n != "13800000006"), accounts.Select(a => a.m_name));
    }

    private static List<save_data> Named(params string[] names) => names.Select(n => new save_data { m_name = n }).ToList();
}
