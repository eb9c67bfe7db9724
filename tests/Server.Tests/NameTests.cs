/*
 * Tests how player names are checked, compared and displayed, along with password lengths and the
 * grouping of client addresses. The rule tests call the static helpers directly: Check judges a
 * new name, Fold gives the key by which two names count as the same, and Shown bounds a name for
 * display. The server tests then follow those rules through registration, sign-in and the
 * leaderboard over HTTP. They sit in an abstract class whose two subclasses supply SQLite and
 * PostgreSQL, so both databases must behave alike.
 */
using System.Net;
using BibleQuiz.GameServices.Protocol;
using BibleQuiz.Server.Security;
using BibleQuiz.Server.Storage;

namespace BibleQuiz.Server.Tests;

/// <summary>The rules of a new name, the folding that keeps look-alikes apart, and how long a board shows a name.</summary>
public sealed class NameRuleTests
{
    /// <summary>
    /// Each row is a label, a name and the expected verdict. Length covers code points as well as
    /// visible letters, and it wins over Characters: 64,000 marks on two letters is a Length
    /// problem, while "a", thirty marks and "b" make only 32 code points and fail on Characters.
    /// Marks are counted after composition, so the two on the e of "Nguyễn" vanish into one letter,
    /// whereas "Jose" with four acutes keeps three loose ones.
    /// </summary>
    public static TheoryData<string, string, NameProblem> Names => new()
    {
        // What players write.
        { "Hangul", "요한", NameProblem.None },
        { "Hangul with a space inside and marks", "김 철-수_1.2", NameProblem.None },
        { "Latin with accents, composed or not", "Nguye\u0302\u0303n Zoë", NameProblem.None },
        { "fullwidth Latin (folded when compared)", "ｐａｕｌ", NameProblem.None },
        { "Hangul consonants", "ㅋㅋ", NameProblem.None },
        { "twenty syllables", new string('가', 20), NameProblem.None },
        // Length.
        { "one letter", "가", NameProblem.Length },
        { "twenty-one syllables", new string('가', 21), NameProblem.Length },
        { "two letters of 64,000 combining marks", "가" + new string('\u0301', 32_000) + "a" + new string('\u0301', 32_000), NameProblem.Length },
        { "thirty marks on one letter, within 40 code points", "a" + new string('\u0301', 30) + "b", NameProblem.Characters },
        // Marks.
        { "three marks on one letter (after the first composes)", "Jose\u0301\u0301\u0301\u0301", NameProblem.Characters },
        { "a mark on Hangul", "가\u0301나", NameProblem.Characters },
        { "a mark on a digit", "12\u0301", NameProblem.Characters },
        { "the combining grapheme joiner U+034F", "가나\u034F", NameProblem.Characters },
        { "a variation selector U+FE0F", "가나\uFE0F", NameProblem.Characters },
        // Invisible, filler and format characters.
        { "only Hangul fillers U+3164", "\u3164\u3164", NameProblem.Characters },
        { "a Hangul filler inside", "가\u3164나", NameProblem.Characters },
        { "the jamo fillers U+115F U+1160", "\u115F\u1160가", NameProblem.Characters },
        { "the halfwidth filler U+FFA0", "가\uFFA0나", NameProblem.Characters },
        { "a zero-width space U+200B", "가나\u200B다", NameProblem.Characters },
        { "a left-to-right mark U+200E", "가\u200E나", NameProblem.Characters },
        { "a word joiner U+2060", "가나\u2060다", NameProblem.Characters },
        { "a byte-order mark inside", "가\uFEFF나", NameProblem.Characters },
        { "a soft hyphen", "가\u00AD나", NameProblem.Characters },
        { "a right-to-left override", "ab\u202Ecd", NameProblem.Characters },
        { "a tag character", "가나\U000E0041", NameProblem.Characters },
        // Spaces and marks.
        { "two spaces inside", "가  나", NameProblem.Characters },
        { "a no-break space inside", "가\u00A0나", NameProblem.Characters },
        { "a tab inside", "가\t나", NameProblem.Characters },
        { "marks alone", "-_.", NameProblem.Characters },
        { "other punctuation", "가나!", NameProblem.Characters },
        { "a click letter that looks like !", "ab\u01C3", NameProblem.Characters },
        { "emoji", "😀😀", NameProblem.Characters },
        { "a lone surrogate", "가\uD800나", NameProblem.Characters },
        // Letters of scripts that imitate Latin.
        { "a Cyrillic а among Latin letters", "P\u0430ul", NameProblem.Characters },
        { "a Greek Ρ among Latin letters", "\u03A1aul", NameProblem.Characters },
        { "a name all Cyrillic", "Иван", NameProblem.Characters },
        { "a name all Greek", "ΑΒΓ", NameProblem.Characters },
    };

    /// <summary>
    /// The label serves only as the failure message, which is why this is Assert.True on a
    /// comparison: many of these names are invisible or ambiguous when printed.
    /// </summary>
    [Theory, MemberData(nameof(Names))]
    public void A_new_name_is_checked(string what, string name, NameProblem expected) =>
        Assert.True(expected == PlayerNames.Check(name, out _), what);

    /// <summary>
    /// Several of these names would be refused by Check, yet Fold must still handle them, because
    /// accounts made under older rules can hold them and a new name has to be compared with those.
    /// </summary>
    public static TheoryData<string, string> LookAlikes => new()
    {
        { "Paul", "P\u0430ul" },                    // Cyrillic а
        { "POC", "\u0420\u041E\u0421" },            // Cyrillic capitals
        { "Kate", "\u039A\u0391\u03A4\u0395" },     // Greek capitals
        { "Paul", "ＰＡＵＬ" },                      // fullwidth
        { "Paul", "pAUL" },                         // case
        { "Ian", "lan" },                           // capital I and small l
        { "J0hn", "John" },                         // zero and O
        { "가나다", "가나다\u034F" },                  // a grapheme joiner
        { "가나다", "가\u3164나다" },                  // a Hangul filler
        { "가나다", "가나다\uFE0F" },                  // a variation selector
        { "김 철수", "김\u3000\u3000철수" },            // ideographic spaces, two of them
    };

    /// <summary>
    /// Only equality of the two keys is asserted, so the folded form itself is not pinned here.
    /// </summary>
    [Theory, MemberData(nameof(LookAlikes))]
    public void Look_alike_names_fold_alike(string a, string b) => Assert.Equal(PlayerNames.Fold(a), PlayerNames.Fold(b));

    /// <summary>
    /// Folding must not go too far, or distinct players would block each other. Accents, letter
    /// order and the presence of a space all still count, although a run of two ideographic spaces
    /// folds to the same key as one plain space.
    /// </summary>
    [Theory]
    [InlineData("José", "Jose")]
    [InlineData("가나", "나가")]
    [InlineData("김철수", "김 철수")]
    public void Names_that_look_different_fold_apart(string a, string b) => Assert.NotEqual(PlayerNames.Fold(a), PlayerNames.Fold(b));

    [Fact]
    public void A_board_shows_a_name_within_a_new_names_bounds_and_marks_what_it_cut()
    {
        Assert.Equal("요한", PlayerNames.Shown("요한"));
        var marks = PlayerNames.Shown("가" + new string('\u0301', 60_000) + "나");
        // Two marks stay on the first letter and the rest are dropped. The ellipsis goes at the
        // end of the name, even though the cut was made in the middle.
        Assert.Equal("가\u0301\u0301나…", marks);
        var letters = PlayerNames.Shown(new string('가', 500));
        Assert.Equal(new string('가', Limits.MaxName) + "…", letters);
        // Twenty letters of three code points each are 60 as written, so a limit on letters alone
        // would let this through. The extra one allowed below is the ellipsis.
        var long40 = PlayerNames.Shown(string.Concat(Enumerable.Repeat("e\u0301\u0301", 20)));
        Assert.True(long40.EnumerateRunes().Count() <= Limits.MaxNameCodePoints + 1, long40);
    }

    /// <summary>
    /// Four emoji fill eight UTF-16 units but fail, while eight emoji pass, so string.Length would
    /// give the wrong answer. The control character U+0007 is refused whatever the length.
    /// </summary>
    [Theory]
    [InlineData("password", true)]
    [InlineData("😀😀😀😀", false)]          // four letters in eight UTF-16 units
    [InlineData("😀😀😀😀😀😀😀😀", true)]
    [InlineData("비밀번호는길어요", true)]
    [InlineData("pass\u0007word", false)]
    public void A_password_is_counted_in_letters(string password, bool fits) => Assert.Equal(fits, PlayerNames.PasswordFits(password));

    [Fact]
    public void A_password_is_bounded_in_letters_and_in_units()
    {
        Assert.True(PlayerNames.PasswordFits(new string('a', Limits.MaxPassword)));
        Assert.False(PlayerNames.PasswordFits(new string('a', Limits.MaxPassword + 1)));
        // The marks all attach to the "h", so this is still eight letters; only the separate bound
        // on UTF-16 units refuses it.
        Assert.False(PlayerNames.PasswordFits("abcdefgh" + new string('\u0301', Limits.MaxPasswordChars)));
    }

    /// <summary>
    /// One IPv6 subscriber commonly holds a whole /64 and can change the lower 64 bits at will, so
    /// the first four groups stand for the client: 2001:db8:1:2 and 2001:db8:1:3 count apart. An
    /// IPv4 address mapped into IPv6 counts as the plain IPv4 one, so a client has the same key
    /// either way.
    /// </summary>
    [Theory]
    [InlineData("203.0.113.7", "203.0.113.7")]
    [InlineData("::ffff:203.0.113.7", "203.0.113.7")]
    [InlineData("2001:db8:1:2:3:4:5:6", "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:2:ffff:ffff:ffff:ffff", "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:3::1", "2001:db8:1:3::/64")]
    public void IPv6_clients_are_counted_by_their_64(string address, string counted) =>
        Assert.Equal(counted, ClientAddress.Of(IPAddress.Parse(address)));
}

/// <summary>Names on a running server, on each database: look-alikes refused, old names kept, boards bounded.</summary>
public abstract class NameTests(IDatabases databases)
{
    [Fact]
    public async Task A_name_that_looks_like_a_taken_one_is_taken_and_a_hostile_one_is_refused()
    {
        await using var server = await ServerHost.StartAsync(databases.NewDatabase());
        await server.Http.Register("Paul");
        await server.Http.Register("Ian");
        await server.Http.Register("요한");
        // Taken after the three good registrations, so the comparison at the end shows that none
        // of the refused ones left anything in the database.
        var before = await DbSnapshot.TakeAsync(server.Service<Database>());
        foreach (var like in new[] { "ＰＡＵＬ", "PAUL", "Pau1", "lan", "요한" })
        {
            using var r = await server.Http.Send(HttpMethod.Post, "/api/accounts", new Credentials(like, "password1"));
            Assert.Equal("name-taken", await r.AssertProblem(409));
        }
        // The first two also fold onto taken names, yet the answer is 400 and not 409: the
        // character rules are applied before the lookup for a taken name.
        foreach (var (name, code) in new[] { ("요한\u034F", "name-characters"), ("P\u0430ul", "name-characters"), ("가" + new string('\u0301', 10_000) + "나", "name-length") })
        {
            using var r = await server.Http.Send(HttpMethod.Post, "/api/accounts", new Credentials(name, "password1"));
            Assert.Equal(code, await r.AssertProblem(400));
        }
        Assert.Equal(before, await DbSnapshot.TakeAsync(server.Service<Database>()));
    }

    [Fact]
    public async Task Accounts_made_under_the_old_rules_keep_their_names_and_sign_in_and_the_board_shows_them_bounded()
    {
        var connection = databases.NewDatabase();
        // A database as the server left it before names were folded: schema 2, keys folded the old way.
        string[] old =
        [
            "Paul", "\u0420aul",                         // Latin, then a Cyrillic look-alike made after it
            "가나다", "가나다\u034F",                        // with a grapheme joiner that shows nothing
            "Иван",                                      // a script new names do not take
            "\u0420\u041E\u0421",                          // Cyrillic capitals that read as POC
            "가" + new string('\u0301', 30_000) + "나",     // 30,000 marks on two letters
        ];
        // The old database is built by hand and closed before the server opens the same connection
        // string.
        await using (var db = new Database(connection))
        {
            await using var c = await db.OpenAsync();
            await Database.ExecAsync(c, null, "CREATE TABLE schema_migrations (version BIGINT PRIMARY KEY, applied_at BIGINT NOT NULL)");
            for (int v = 0; v < 2; v++)
            {
                // Applies the first two migrations and records them as versions 1 and 2, so the
                // server finds a version 2 database and has the later migrations still to run.
                await Database.ExecAsync(c, null, db.Types(Schema.Migrations[v]));
                await Database.ExecAsync(c, null, "INSERT INTO schema_migrations (version, applied_at) VALUES (@v, 0)", ("@v", (long)v + 1));
            }
            var hash = new PasswordHasher(1000).Hash("password1");
            // The old key is only NFKC and lower case, which leaves Cyrillic letters and U+034F in
            // place. "Paul" and its Cyrillic twin therefore have different keys here, though Fold
            // now gives both the same one.
            for (int i = 0; i < old.Length; i++)
                await Database.ExecAsync(c, null, "INSERT INTO players (id, name, name_key, password_hash, created_at) VALUES (@id, @n, @k, @h, @at)",
                    ("@id", $"old{i}"), ("@n", old[i]), ("@k", old[i].Normalize(System.Text.NormalizationForm.FormKC).ToLowerInvariant()), ("@h", hash), ("@at", (long)i));
        }

        // The sign-in below sends the name with 30,000 marks. Written as six-character JSON
        // escapes those alone take 180,000 bytes, which fits in 262,144.
        await using var server = await ServerHost.StartAsync(connection, new Dictionary<string, string?> { ["Limits:MaxRequestBodyBytes"] = "262144" });
        for (int i = 0; i < old.Length; i++)
        {
            var s = await server.Http.SignIn(old[i]);
            // The id matters as much as the name: each of two look-alikes must reach its own
            // account, not its twin's.
            Assert.Equal(($"old{i}", old[i]), (s.PlayerId, s.Name));
            // Scores run from 100 down to 94, so the board lists the players in the order of the
            // array.
            await server.Http.PostScore(s, 100 - i);
        }
        // A new name like any of them is taken; the old ones stay as they are.
        foreach (var like in new[] { "PAUL", "Pau1", "가나다", "POC" })
        {
            using var r = await server.Http.Send(HttpMethod.Post, "/api/accounts", new Credentials(like, "password1"));
            Assert.Equal("name-taken", await r.AssertProblem(409));
        }

        var me = await server.Http.Register("보는이");
        using var board = await server.Http.Send(HttpMethod.Get, "/api/leaderboards/b1?top=100", token: me.Token);
        var body = await board.Content.ReadAsStringAsync();
        // Bounds the whole answer, which the seventh name alone would exceed if it were sent
        // uncut.
        Assert.True(body.Length < 2048, $"the board's answer is {body.Length} characters");
        var top = (await board.Read<LeaderboardAnswer>()).Top;
        // Names that new players could not take are still shown unchanged as long as they are
        // within bounds; only the seventh is cut.
        Assert.Equal(old.Take(6), top.Take(6).Select(t => t.Name));
        Assert.Equal("가\u0301\u0301나…", top[6].Name);
    }
}

/// <summary>
/// xUnit does not run the abstract class itself; each subclass inherits its tests and hands it a
/// database fixture.
/// </summary>
public sealed class SqliteNameTests(SqliteDatabases d) : NameTests(d), IClassFixture<SqliteDatabases>;

/// <summary>
/// The fixture comes from the collection instead of a class fixture, and xUnit does not run classes
/// of one collection in parallel with each other.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresNameTests(PostgresDatabases d) : NameTests(d);
