using System.Globalization;
using System.Reflection;
using Tebrin.Platform;

public partial class TbKabuk
{
    // Collected once, on the first run; later phases run from the same list.
    internal static List<(MethodInfo m, StartupPhase t)>? baslaticilar;

    /// <summary>Runs the loaded module's start-up methods of the given phases, in the order given.</summary>
    internal static void Baslatici(params StartupPhase[] turler)
    {
        if (baslaticilar is null)
        {
            // Stored before listing, so a listing that fails leaves an empty list for good.
            baslaticilar = [];
            Topla(baslaticilar);
        }
        foreach (var tur in turler)
        {
            foreach (var (m, t) in baslaticilar)
            {
                if ((int)t != (int)tur)
                {
                    continue;
                }
                try
                {
                    m.Invoke(null, null);
                }
                catch (Exception e)
                {
                    Log.Error(string.Format(CultureInfo.CurrentCulture, "[TBKBUK] başlatıcı {0}.{1}: {2}",
                        m.DeclaringType?.Name ?? "", m.Name, e.InnerException ?? e));
                }
            }
        }
    }

    private static void Topla(List<(MethodInfo m, StartupPhase t)> liste)
    {
        var oyun = Oyun ?? throw new InvalidOperationException("no code module is loaded to collect start-up methods from");
        Type?[] tipler;
        try
        {
            tipler = oyun.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            // The types that did load still count; the broken ones are left out silently.
            tipler = e.Types;
        }
        foreach (var tip in tipler)
        {
            if (tip is null)
            {
                continue;
            }
            foreach (var m in tip.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var isaret = m.GetCustomAttribute<RunAtStartupAttribute>();
                if (isaret is not null && m.GetParameters().Length == 0)
                {
                    liste.Add((m, isaret.Phase));
                }
            }
        }
    }

    /// <summary>Scene-loaded hook: once the main scene is in, unhooks itself and runs phase 0.</summary>
    internal static void Yuklendi(Scene s, SceneLoadMode m)
    {
        if (!string.Equals(s.Name, MAIN_SCENE, StringComparison.Ordinal))
        {
            return;
        }
        Scenes.Loaded -= Yuklendi;
        Baslatici(StartupPhase.AfterFirstScene);
    }
}
