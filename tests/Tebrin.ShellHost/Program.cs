using System.Reflection;
using Tebrin.Platform;

namespace Tebrin.ShellHost;

/// <summary>
/// Runs one scenario of the shell's loading and start-up routines on a headless engine, in a
/// process of its own (their state is per process). Arguments: [--content DIR] [--data DIR]
/// then steps, each a word and its arguments:
///   scene NAME                a built-in scene whose load creates an object named NAME
///   boot NAME                 the engine's start-up with NAME as first scene, then a few frames
///   load NAME single|additive load a scene and run frames until it has loaded
///   yukle LABEL FILE          Oyun = Yukle(bytes of FILE, LABEL)
///   yukle-resource LABEL PATH Oyun = Yukle(bytes of the app resource PATH, LABEL)
///   metadata                  Metadata()
///   baslatici [PHASE...]      Baslatici(phases)
///   hook                      hook Yuklendi on the scene-loaded event
///   archive PATH              open an asset archive under the read-only data folder
///   objects | starters | state | labels   print what is there
/// Output: the log's own lines, and one plain line per printed fact.
/// </summary>
internal static class Program
{
    private const int BootFrames = 3;
    private const int MaxLoadFrames = 10;

    private static readonly List<AssetArchive> OpenArchives = [];

    private static int Main(string[] args)
    {
        var at = 0;
        string? content = null;
        string? data = null;
        for (; at + 1 < args.Length && args[at].StartsWith("--", StringComparison.Ordinal); at += 2)
        {
            switch (args[at])
            {
                case "--content": content = args[at + 1]; break;
                case "--data": data = args[at + 1]; break;
                default: return Usage("unknown option " + args[at]);
            }
        }
        App.Configure(content, data);

        var backend = new HeadlessBackend();
        var engine = new Engine(backend);
        // The boot scene holds nothing of its own, as in the player.
        Scenes.RegisterBuiltIn(TbKabuk.BOOT_SCENE, static () => { });

        while (at < args.Length)
        {
            var word = args[at++];
            string Next() => at < args.Length ? args[at++] : throw new ArgumentException("step " + word + " lacks an argument");
            switch (word)
            {
                case "scene":
                    var name = Next();
                    Scenes.RegisterBuiltIn(name, () => _ = new SceneObject(name));
                    break;
                case "boot":
                    engine.Boot([typeof(TbKabuk).Assembly, typeof(Program).Assembly], Next());
                    for (var i = 0; i < BootFrames; i++)
                    {
                        engine.Step();
                    }
                    break;
                case "load":
                    Load(engine, Next(), Enum.Parse<SceneLoadMode>(Next(), ignoreCase: true));
                    break;
                case "yukle":
                    var label = Next();
                    TbKabuk.Oyun = TbKabuk.Yukle(File.ReadAllBytes(Next()), label);
                    break;
                case "yukle-resource":
                    var resourceLabel = Next();
                    var resource = AppResources.Load(Next()) ?? throw new FileNotFoundException("no such app resource");
                    TbKabuk.Oyun = TbKabuk.Yukle(resource.Bytes, resourceLabel);
                    break;
                case "metadata":
                    TbKabuk.Metadata();
                    break;
                case "baslatici":
                    var phases = new List<StartupPhase>();
                    while (at < args.Length && int.TryParse(args[at], out var phase))
                    {
                        phases.Add((StartupPhase)phase);
                        at++;
                    }
                    RunStarters(phases.ToArray());
                    break;
                case "hook":
                    Scenes.Loaded += TbKabuk.Yuklendi;
                    break;
                case "archive":
                    var archive = AssetArchive.Open(Path.Combine(App.ReadOnlyDataPath, Next()));
                    if (archive is not null)
                    {
                        OpenArchives.Add(archive);
                    }
                    Print("archive " + (archive is null ? "none" : "opened"));
                    break;
                case "objects":
                    foreach (var o in SceneObject.All)
                    {
                        Print($"object {o.Name} kept={o.IsKeptAcrossLoads} components={string.Join(",", o.Components.Select(c => c.GetType().FullName))}");
                    }
                    break;
                case "starters":
                    PrintStarters();
                    break;
                case "state":
                    Print("state Kaynak=" + TbKabuk.Kaynak);
                    Print(TbKabuk.Hata is null ? "state Hata absent" : "state Hata=" + TbKabuk.Hata);
                    Print(TbKabuk.Oyun is null ? "state Oyun absent" : "state Oyun=" + TbKabuk.Oyun.GetName().Name);
                    break;
                case "labels":
                    foreach (var label1 in backend.LastFrame.OfType<LabelCommand>())
                    {
                        Print("label " + label1.Text);
                    }
                    break;
                default:
                    return Usage("unknown step " + word);
            }
        }
        return 0;
    }

    private static void Load(Engine engine, string name, SceneLoadMode mode)
    {
        var load = Scenes.LoadAsync(name, mode);
        for (var i = 0; i < MaxLoadFrames && !load.IsDone; i++)
        {
            engine.Step();
        }
        // One more frame, so the new scene's components have started and drawn.
        engine.Step();
        if (!load.IsDone)
        {
            throw new InvalidOperationException("scene " + name + " did not load within " + MaxLoadFrames + " frames");
        }
    }

    private static void RunStarters(StartupPhase[] phases)
    {
        try
        {
            TbKabuk.Baslatici(phases);
        }
        catch (Exception e)
        {
            // What leaves the runner is its caller's affair; the scenario shows it.
            Print("baslatici threw " + e.GetType().FullName + ": " + e.Message);
        }
    }

    private static void PrintStarters()
    {
        if (TbKabuk.baslaticilar is not { } list)
        {
            Print("starters absent");
            return;
        }
        Print("starters " + list.Count);
        foreach (var (m, t) in list)
        {
            Print($"starter {m.DeclaringType?.Name}.{m.Name} {(int)t}");
        }
    }

    private static void Print(string line)
    {
        Console.Out.WriteLine(line);
        Console.Out.Flush();
    }

    private static int Usage(string problem)
    {
        Console.Error.WriteLine(problem);
        return 2;
    }
}
