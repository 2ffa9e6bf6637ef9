using System.Globalization;
using System.Reflection;

namespace OyunKodu;

/// <summary>The number of this game build, fixed when it was built (-p:BuildNumber=N).</summary>
internal static class Yapi
{
    public static readonly long No = long.Parse(
        typeof(Yapi).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "BuildNumber").Value ?? "",
        NumberStyles.AllowLeadingSign,
        CultureInfo.InvariantCulture);
}
