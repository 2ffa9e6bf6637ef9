/*
 * Pins down what TbKabuk.Coz makes of manifest bytes: a record, or null when no usable build
 * number is found. Coz picks known pieces out of the text and does not demand valid JSON, so many
 * cases are deliberately malformed. Each case is written in a short notation that Bytes expands
 * and encodes as UTF-8; Coz reads the result, and Record flattens it to one string for comparison.
 * The theories take build number, tag and version, file entries and white space in turn, and the
 * closing tests cover layout, byte order mark, malformed UTF-8 and empty input.
 */
using System.Text;

public class ManifestTests
{
    // Cases are written with ' for " and tokens for the long digests, to keep each on one line.
    private const string Hex = "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa";
    /// <summary>
    /// Also 64 digits, but unlike Hex, so a record shows which of two digests was kept, as in the
    /// duplicate 'f' case.
    /// </summary>
    private const string Mixed = "0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef";
    /// <summary>
    /// The two names also test the sorting in Record: ordinal order puts 'O' before 'a', so
    /// OyunKodu.dll.bytes comes first in BaseRecord.
    /// </summary>
    private const string Base = "{'kabuk':'1','surum':'1.2.3','no':42,'dosyalar':{'OyunKodu.dll.bytes':{'h':'#a','s':123},'ana.bundle':{'h':'#b','s':456}}}";
    private const string BaseRecord = "1|1.2.3|42|OyunKodu.dll.bytes=#a:123;ana.bundle=#b:456";

    /// <summary>
    /// Replacement is case-sensitive, so #a and #A stay apart. '#63' gives a digest one digit
    /// short, and '#aa' gives one of 65 digits, since the second a is left standing after the 64.
    /// Each apostrophe turns into a quote, so a case cannot contain a literal one.
    /// </summary>
    private static string Text(string notation) => notation
        .Replace("#63", Hex[..63])
        .Replace("#a", Hex)
        .Replace("#b", Mixed)
        .Replace("#A", Mixed.ToUpperInvariant())
        .Replace('\'', '"');

    private static byte[] Bytes(string notation) => Encoding.UTF8.GetBytes(Text(notation));

    /// <summary>"kabuk|surum|no|name=h:s;…" with names in ordinal order, or null for no record.</summary>
    private static string? Record(TbKabuk.Man? man) => man == null
        ? null
        : $"{man.kabuk}|{man.surum}|{man.no}|" + string.Join(';', man.dosyalar
            .OrderBy(e => e.Key, StringComparer.Ordinal)
            .Select(e => $"{e.Key}={e.Value.h.Replace(Hex, "#a").Replace(Mixed, "#b")}:{e.Value.s}"));

    /// <summary>
    /// A member whose value does not start with a digit is passed over and the search goes on: '7'
    /// in quotes is skipped and the nested 8 is taken. Digits are read up to the first other
    /// character, so 42.9 and 42abc both give 42. Leading zeros do not count towards overflow, but
    /// 9223372036854775808, one past the largest long, gives null. A digit of another script does
    /// not merely end the number as a letter does: 4 followed by U+0662 gives null.
    /// </summary>
    [Theory]
    [InlineData(Base, BaseRecord)]
    [InlineData("{'kabuk':'1','surum':'x'}", null)]
    [InlineData("{'no':'42'}", null)]
    [InlineData("{'no':-1}", null)]
    [InlineData("{'no':}", null)]
    [InlineData("{'no':'7','b':{'no':8}}", "||8|")]
    [InlineData("{'no':-7,'no':9}", "||9|")]
    [InlineData("{'no':9223372036854775807}", "||9223372036854775807|")]
    [InlineData("{'no':9223372036854775808}", null)]
    [InlineData("{'no':99999999999999999999999}", null)]
    [InlineData("{'no':0042}", "||42|")]
    [InlineData("{'no':00000000000000000009223372036854775807}", "||9223372036854775807|")]
    [InlineData("{'no':42.9}", "||42|")]
    [InlineData("{'no':42abc}", "||42|")]
    [InlineData("{'no':\u0664\u0662}", null)]
    [InlineData("{'no':4\u0662}", null)]
    [InlineData("{'no':\uFF14\uFF12}", null)]
    [InlineData("{'no':\u096A}", null)]
    [InlineData("{'no':1,'no':2}", "||1|")]
    [InlineData("{'No':5}", null)]
    [InlineData("garbage 'no' : 5 not json", "||5|")]
    public void Build_number_is_the_first_no_member_read_strictly(string text, string? record) =>
        Assert.Equal(record, Record(TbKabuk.Coz(Bytes(text))));

    /// <summary>
    /// Only a quoted value matches, so 'kabuk':1 is passed over and a later 'kabuk':'3' is taken;
    /// of two quoted ones the first wins. The value ends at the next quote even after a backslash,
    /// which is why a\"b yields a\ here. Record prints null and empty alike, so these cases do not
    /// tell the two apart.
    /// </summary>
    [Theory]
    [InlineData("{'no':1}", "||1|")]
    [InlineData("{'kabuk':1,'surum':2.0,'no':1}", "||1|")]
    [InlineData("{'kabuk':' 1','no':1}", " 1||1|")]
    [InlineData("{'kabuk':'1 ','surum':'','no':1}", "1 ||1|")]
    [InlineData("{'surum':'a\\nb','no':1}", "|a\\nb|1|")]
    [InlineData("{'surum':'a\\'b','no':1}", "|a\\|1|")]
    [InlineData("{'surum':'a\nb\r\nc','no':1}", "|a\nb\r\nc|1|")]
    [InlineData("{'surum':'s\u00fcr\u00fcm \u015f','no':1}", "|s\u00fcr\u00fcm \u015f|1|")]
    [InlineData("{'kabuk':'2','kabuk':'1','surum':'a','surum':'b','no':1}", "2|a|1|")]
    [InlineData("{'kabuk':1,'kabuk':'3','no':1}", "3||1|")]
    [InlineData("{'Kabuk':'1','SURUM':'x','no':1}", "||1|")]
    public void Tag_and_version_are_taken_untrimmed_and_unescaped_or_empty(string text, string? record) =>
        Assert.Equal(record, Record(TbKabuk.Coz(Bytes(text))));

    /// <summary>
    /// An entry needs h with 64 lower-case hex digits, then s with bare digits, and nothing else;
    /// any other shape drops that entry and keeps the record. A size that has the shape but cannot
    /// be read as a long, such as 9223372036854775808 or U+0661, voids the whole record, even
    /// beside a good entry. Of two entries with one name the last wins, the reverse of the rule for
    /// the build number. Entries are found at any depth, and names differ by case.
    /// </summary>
    [Theory]
    [InlineData("{'no':1,'f':{'h':'#A','s':1}}", "||1|")]
    [InlineData("{'no':1,'f':{'h':'#63','s':1}}", "||1|")]
    [InlineData("{'no':1,'f':{'h':'#aa','s':1}}", "||1|")]
    [InlineData("{'no':1,'f':{'s':1,'h':'#a'}}", "||1|")]
    [InlineData("{'no':1,'f':{'h':'#a','s':1,'x':2}}", "||1|")]
    [InlineData("{'no':1,'f':{'x':2,'h':'#a','s':1}}", "||1|")]
    [InlineData("{'no':1,'f':{'h':'#a','s':'1'}}", "||1|")]
    [InlineData("{'no':1,'f':{'h':'#a','s':-1}}", "||1|")]
    [InlineData("{'no':1,'f':{'h':'#a','s':+1}}", "||1|")]
    [InlineData("{'no':1,'f':{'h':'#a','s':1.5}}", "||1|")]
    [InlineData("{'no':1,'f':{'h':'#a','s':1e3}}", "||1|")]
    [InlineData("{'no':1,'f':{'h':'#a','s':9223372036854775807}}", "||1|f=#a:9223372036854775807")]
    [InlineData("{'no':1,'f':{'h':'#a','s':007}}", "||1|f=#a:7")]
    [InlineData("{'no':1,'f':{'h':'#a','s':9223372036854775808}}", null)]
    [InlineData("{'no':1,'ok':{'h':'#a','s':1},'f':{'h':'#a','s':\u0661}}", null)]
    [InlineData("{'no':1,'a b':{'h':'#a','s':1}}", "||1|")]
    [InlineData("{'no':1,'a/b':{'h':'#a','s':1}}", "||1|")]
    [InlineData("{'no':1,'\u015fey':{'h':'#a','s':1}}", "||1|")]
    [InlineData("{'no':1,'a\\u0041':{'h':'#a','s':1}}", "||1|")]
    [InlineData("{'no':1,'A-z_0.9':{'h':'#a','s':1}}", "||1|A-z_0.9=#a:1")]
    [InlineData("{'no':1,'f':{'h':'#a','s':1},'f':{'h':'#b','s':2}}", "||1|f=#b:2")]
    [InlineData("{'no':1,'F':{'h':'#a','s':1},'f':{'h':'#b','s':2}}", "||1|F=#a:1;f=#b:2")]
    [InlineData("{'kabuk':{'h':'#a','s':1},'surum':{'h':'#a','s':2},'no':{'h':'#a','s':3},'no':5}", "||5|kabuk=#a:1;no=#a:3;surum=#a:2")]
    [InlineData("{'no':1,'a':{'h':'#a','s':1},'x':{'b':{'h':'#a','s':2}},'y':[{'z':{'w':{'c':{'h':'#a','s':3}}}}]}", "||1|a=#a:1;b=#a:2;c=#a:3")]
    public void File_entries_are_taken_only_in_their_exact_shape(string text, string? record) =>
        Assert.Equal(record, Record(TbKabuk.Coz(Bytes(text))));

    /// <summary>
    /// The 25 characters for which char.IsWhiteSpace is true.
    /// </summary>
    public static TheoryData<char> UnicodeWhiteSpace => new(
        '\t', '\n', '\v', '\f', '\r', ' ', '\u0085', '\u00A0', '\u1680',
        '\u2000', '\u2001', '\u2002', '\u2003', '\u2004', '\u2005', '\u2006', '\u2007', '\u2008', '\u2009', '\u200A',
        '\u2028', '\u2029', '\u202F', '\u205F', '\u3000');

    /// <summary>
    /// Puts the given text into each gap marked #. A marker is replaced together with the token
    /// beside it, because replacing a bare # would also destroy the #a digest token. With one
    /// space, 'no'#:#7 becomes 'no' :#7 and then 'no' : 7.
    /// </summary>
    private static string Spaced(string between) =>
        "{'no'#:#7,#'f'#:#{#'h'#:#'#a'#,#'s'#:#1#}}".Replace("#:", between + ":").Replace(":#", ":" + between)
            .Replace(",#", "," + between).Replace("#,", between + ",").Replace("{#", "{" + between).Replace("#}", between + "}");

    /// <summary>
    /// Each gap gets the character twice, so runs are covered as well as single characters.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnicodeWhiteSpace))]
    public void Every_unicode_white_space_may_stand_between_tokens(char space) =>
        Assert.Equal("||7|f=#a:1", Record(TbKabuk.Coz(Bytes(Spaced(new string(space, 2))))));

    /// <summary>
    /// The gap before the first colon already separates 'no' from its number, so no build number is
    /// found and the whole record is null.
    /// </summary>
    [Theory]
    [InlineData('\u180E')]
    [InlineData('\u200B')]
    [InlineData('\uFEFF')]
    [InlineData('\u00AD')]
    public void Characters_outside_white_space_break_the_pieces(char notSpace) =>
        Assert.Null(TbKabuk.Coz(Bytes(Spaced(notSpace.ToString()))));

    [Fact]
    public void Same_manifest_on_one_line_or_spread_over_lines_gives_the_same_record()
    {
        const string spread = "{\r\n\t'kabuk' :  '1' ,\n  'surum'\t:\t'1.2.3',\r\n 'no' : \n 42 ,\n\t'dosyalar' : {\n\t\t'OyunKodu.dll.bytes' : {\r\n\t\t\t'h' :\t'#a' ,\n\t\t\t's' : 123\n\t\t} ,\n\t\t'ana.bundle':{ 'h' : '#b' , 's' :\t456 }\r\n\t}\r\n}\r\n";
        Assert.Equal(BaseRecord, Record(TbKabuk.Coz(Bytes(spread))));
        Assert.Equal(BaseRecord, Record(TbKabuk.Coz(Bytes(Base))));
    }

    [Fact]
    public void Byte_order_mark_gives_the_same_record_as_without()
    {
        // Bytes adds no mark of its own, so it is put in front by hand.
        var withMark = Encoding.UTF8.GetPreamble().Concat(Bytes(Base)).ToArray();
        Assert.Equal(BaseRecord, Record(TbKabuk.Coz(withMark)));
    }

    [Fact]
    public void Malformed_utf8_in_the_version_becomes_replacement_characters()
    {
        // The ~ is a one-byte placeholder. 0xFF cannot occur in valid UTF-8, so decoding turns it
        // into U+FFFD while the rest of the record survives.
        var bytes = Bytes("{'surum':'a~b','no':3}");
        bytes[Array.IndexOf(bytes, (byte)'~')] = 0xFF;
        Assert.Equal("|a\uFFFDb|3|", Record(TbKabuk.Coz(bytes)));
    }

    /// <summary>
    /// The last case is a byte order mark with nothing after it, which counts as empty.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF })]
    public void Absent_or_empty_bytes_give_no_record(byte[]? bytes) => Assert.Null(TbKabuk.Coz(bytes));
}
