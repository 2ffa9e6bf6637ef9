/// <summary>
/// Device services for the game's code: store purchases and push notifications. In this build
/// every entry point answers a constant; the services exist on the iPhone only.
/// </summary>
public static class TbYerel
{
    public static void TbIapInit()
    {
    }

    public static bool TbIapCanPay() => false;

    public static void TbIapLoad(string? ids)
    {
    }

    public static string? TbIapProducts() => null;

    public static string? TbIapLoadErr() => "Yalnız iPhone";

    public static bool TbIapBuy(string? pid) => false;

    public static string? TbIapNext() => null;

    public static void TbIapFinish(string? tx)
    {
    }

    public static void TbPushStart()
    {
    }

    public static string? TbPushToken() => null;

    public static string? TbPushErr() => "iOS değil";
}
