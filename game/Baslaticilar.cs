using Tebrin.Platform;

namespace OyunKodu;

/// <summary>The game's start-up methods, one per phase; each leaves a line so the order shows.</summary>
internal static class Baslaticilar
{
    [RunAtStartup(StartupPhase.Registration)]
    private static void Kayit() => Log.Info("oyun: başlatıcı 4");

    [RunAtStartup(StartupPhase.ModulesLoaded)]
    private static void Moduller() => Log.Info("oyun: başlatıcı 2");

    [RunAtStartup(StartupPhase.BeforeSplash)]
    private static void Acilis() => Log.Info("oyun: başlatıcı 3");

    [RunAtStartup(StartupPhase.BeforeFirstScene)]
    private static void SahneOncesi() => Log.Info("oyun: başlatıcı 1");

    [RunAtStartup]
    private static void SahneSonrasi() => Log.Info("oyun: başlatıcı 0");
}
