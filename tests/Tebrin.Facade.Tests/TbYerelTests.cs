/*
 * Pins the facade from two sides: what its entry points answer, and which entry points exist. The
 * first test asks each query, makes the void calls and asks again, so an answer that starts to
 * depend on them fails. The second compares the reflected signatures with a written list.
 */
namespace Tebrin.Facade.Tests;

public class TbYerelTests
{
    /// <summary>
    /// Each row holds a delegate, not a result, so the test itself can make the call twice.
    /// </summary>
    public static TheoryData<string, Func<object?>, object?> Answers => new()
    {
        { "TbIapCanPay", () => TbYerel.TbIapCanPay(), false },
        { "TbIapProducts", () => TbYerel.TbIapProducts(), null },
        { "TbIapLoadErr", () => TbYerel.TbIapLoadErr(), "Yalnız iPhone" },
        { "TbIapBuy(null)", () => TbYerel.TbIapBuy(null), false },
        { "TbIapBuy(\"\")", () => TbYerel.TbIapBuy(""), false },
        { "TbIapBuy(gems)", () => TbYerel.TbIapBuy("com.tebrin.gems"), false },
        { "TbIapNext", () => TbYerel.TbIapNext(), null },
        { "TbPushToken", () => TbYerel.TbPushToken(), null },
        { "TbPushErr", () => TbYerel.TbPushErr(), "iOS değil" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Entry_point_answers_its_constant_before_and_after_the_services_start(string entry, Func<object?> call, object? expected)
    {
        Assert.Equal(expected, call());

        // Null and empty arguments are passed on purpose: an exception from any of these calls
        // fails the row.
        TbYerel.TbIapInit();
        TbYerel.TbIapLoad(null);
        TbYerel.TbIapLoad("a,b");
        TbYerel.TbIapFinish(null);
        TbYerel.TbIapFinish("");
        TbYerel.TbPushStart();

        // Equals compares the boxed booleans by value; the entry name becomes the failure message.
        Assert.True(Equals(expected, call()), entry);
    }

    [Fact]
    public void Facade_offers_exactly_the_eleven_entry_points_with_their_signatures()
    {
        // DeclaredOnly keeps inherited static methods out. Parameter names are part of the text,
        // so renaming one fails too.
        var declared = typeof(TbYerel)
            .GetMethods(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.DeclaredOnly)
            .Select(m => $"{m.ReturnType.Name} {m.Name}({string.Join(",", m.GetParameters().Select(p => p.ParameterType.Name + " " + p.Name))})")
            .Order(StringComparer.Ordinal);

        string[] expected =
        [
            "Boolean TbIapBuy(String pid)",
            "Boolean TbIapCanPay()",
            "String TbIapLoadErr()",
            "String TbIapNext()",
            "String TbIapProducts()",
            "String TbPushErr()",
            "String TbPushToken()",
            "Void TbIapFinish(String tx)",
            "Void TbIapInit()",
            "Void TbIapLoad(String ids)",
            "Void TbPushStart()",
        ];
        Assert.Equal(expected.Order(StringComparer.Ordinal), declared);
        // A C# static class is both abstract and sealed in metadata.
        Assert.True(typeof(TbYerel).IsAbstract && typeof(TbYerel).IsSealed);
    }
}
